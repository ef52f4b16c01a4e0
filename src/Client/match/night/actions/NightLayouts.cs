/*
 * Holds the night dialogs as plain data: a role, its texts, whether it talks, and up to two
 * buttons. NightFactory takes the first entry whose role matches, so a second entry for the same
 * role would be ignored. Pressing a button runs its delegate with the open dialog as argument, so
 * nothing here keeps match state.
 */
using Project.Scripts.Model;
using static Project.Scripts.Game.GameState.Night.Modal;

namespace Project.Scripts.Game.GameState.Night;

/// <summary>
/// The night dialog of every role. The citizens' actions and the mafia shot sit on the first button;
/// the godfather's deal, the nato's guess and the shaiad's deception on the second.
/// </summary>
public static class NightLayouts
{
    /// <summary>
    /// Must stay above Default: static initialisers run in textual order, and Default would
    /// otherwise store a null button in the entries that use it.
    /// </summary>
    private static readonly NightButton Shot = new("شلیک", m => m.SelectMafia());
    private const string Wait = "امشب کاری ندارید؛ منتظر صبح باشید.";

    /// <summary>
    /// A button's position matters, because Modal hides buttons by position. With UseAbility at 1,
    /// the nato's dialog loses the guess on button2 and keeps the shot on button1.
    /// </summary>
    public static IReadOnlyList<NightModalList> Default { get; } =
    [
        new(RoleGame.GodFather, new("شب پدرخوانده", "یک نفر را برای شلیک انتخاب کنید، یا یک بار در بازی به جای آن معامله کنید.", true,
            Shot, new("معامله", m => m.SelectYakooza()))),
        new(RoleGame.Nato, new("شب ناتو", "یک نفر را برای شلیک انتخاب کنید، یا یک بار در بازی به جای آن نقش کسی را حدس بزنید.", true,
            Shot, new("حدس نقش", m => m.SelectNato()))),
        new(RoleGame.Shaiad, new("شب شیاد", "یک نفر را برای شلیک و یک نفر را برای فریب کارآگاه انتخاب کنید.", true,
            Shot, new("فریب", m => m.SelectShaiad()))),
        new(RoleGame.Mafia, new("شب مافیا", "با هم‌تیمی‌هایتان یک نفر را برای شلیک انتخاب کنید.", true, Shot)),
        new(RoleGame.Detective, new("شب کارآگاه", "از یک نفر استعلام بگیرید: مافیا هست یا نه؟", false,
            new("استعلام", m => m.SelectDetective()))),
        new(RoleGame.Doctor, new("شب دکتر", "یک نفر را نجات دهید؛ خودتان را فقط یک بار در بازی.", false,
            new("نجات", m => m.SelectDoctor()))),
        new(RoleGame.Hunter, new("شب شکارچی", "یک نفر را نشان کنید؛ اگر بیرون بروید او را با خود می‌برید.", false,
            new("نشان کردن", m => m.SelectHunter()))),
        new(RoleGame.Investigator, new("شب بازپرس", "یک بار در بازی دو نفر را برای بازپرسی فردا انتخاب کنید.", false,
            new("بازپرسی", m => m.SelectInvestigator()))),
        new(RoleGame.Invulnerable, new("شب رویین‌تن", Wait, false)),
        new(RoleGame.Citizen1, new("شب شهروند", Wait, false)),
        new(RoleGame.Citizen2, new("شب شهروند", Wait, false)),
        new(RoleGame.Admin, new("شب گرداننده", "بازیکنان کارهای شب را انجام می‌دهند.", false)),
    ];
}
