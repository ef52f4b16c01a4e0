/*
 * Pairs each listed role with a display name, a Persian explanation and an icon, for the parts of
 * the match screen that present roles. The entries form one shared list, Default, built once by
 * Describe and bound into the screen's context by RolesInstaller. The role picker filters that
 * list for its cards and calls Get for the name in its confirmation question.
 */
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Model;

namespace Project.Scripts.Game;

public sealed record RoleDescription(RoleGame roleGame, string name, string description, ImageRef icon);

/// <summary>What every role is called and does, as the match screen shows it.</summary>
public sealed class RoleDescriptions(IReadOnlyList<RoleDescription> roleDescriptionList)
{
    /// <summary>
    /// Order counts: Get returns the first match, and the role picker fills its cards from left to
    /// right of this list, so moving an entry moves its card.
    /// </summary>
    public IReadOnlyList<RoleDescription> roleDescriptionList { get; } = roleDescriptionList;

    /// <summary>The first description of <paramref name="role"/>; a role without one cannot be shown.</summary>
    public RoleDescription Get(RoleGame role) =>
        roleDescriptionList.FirstOrDefault(d => d.roleGame == role)
        ?? throw new KeyNotFoundException($"No description of the role {role}");

    /// <summary>
    /// Get matches the exact enum value, so Citizen1 and Citizen2 each need an entry although their
    /// text is the same.
    /// </summary>
    public static RoleDescriptions Default { get; } = new(new[]
    {
        Describe(RoleGame.GodFather, "رئیس مافیا. هر شب با هم‌تیمی‌هایش یک نفر را برای شلیک انتخاب می‌کند و استعلامش برای کارآگاه منفی است."),
        Describe(RoleGame.Nato, "عضو مافیا. یک بار در بازی می‌تواند نقش یک شهروند را حدس بزند؛ اگر درست باشد آن شهروند از بازی بیرون می‌رود."),
        Describe(RoleGame.Shaiad, "عضو مافیا. هر شب یک نفر را انتخاب می‌کند تا استعلام کارآگاه از او اشتباه شود."),
        Describe(RoleGame.Detective, "شهروند. هر شب از یک نفر استعلام می‌گیرد که مافیا هست یا نه."),
        Describe(RoleGame.Doctor, "شهروند. هر شب یک نفر را نجات می‌دهد؛ خودش را فقط یک بار."),
        Describe(RoleGame.Hunter, "شهروند. وقتی از بازی بیرون برود می‌تواند یک نفر را با خود بیرون ببرد."),
        Describe(RoleGame.Invulnerable, "شهروند. زره‌اش نخستین شلیک شب را می‌گیرد؛ شلیک بعدی یا حدس درست ناتو او را از بازی بیرون می‌کند."),
        Describe(RoleGame.Investigator, "شهروند. در روز می‌تواند دو نفر را به بازپرسی بکشاند تا از خود دفاع کنند."),
        Describe(RoleGame.Citizen1, "شهروند. با گفتگو و رأی دادن مافیا را پیدا و از بازی بیرون کن."),
        Describe(RoleGame.Citizen2, "شهروند. با گفتگو و رأی دادن مافیا را پیدا و از بازی بیرون کن."),
        Describe(RoleGame.Mafia, "عضو مافیا. شب‌ها با هم‌تیمی‌هایش صحبت می‌کند و در انتخاب شلیک کمک می‌کند."),
        Describe(RoleGame.Admin, "بازی را می‌گرداند: نوبت‌ها را کنترل می‌کند و در هیچ تیمی نیست."),
    });

    /// <summary>
    /// Name and icon are both looked up from the role, so an entry spells out only its explanation.
    /// </summary>
    private static RoleDescription Describe(RoleGame role, string description) =>
        new(role, RoleNames.Of(role), description, ImageRef.Asset(AssetKeys.Role(role)));
}
