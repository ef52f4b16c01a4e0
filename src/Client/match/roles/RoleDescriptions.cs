using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Model;

namespace Project.Scripts.Game;

public sealed record RoleDescription(RoleGame roleGame, string name, string description, ImageRef icon);

/// <summary>What every role is called and does, as the match screen shows it.</summary>
public sealed class RoleDescriptions(IReadOnlyList<RoleDescription> roleDescriptionList)
{
    public IReadOnlyList<RoleDescription> roleDescriptionList { get; } = roleDescriptionList;

    /// <summary>The first description of <paramref name="role"/>; a role without one cannot be shown.</summary>
    public RoleDescription Get(RoleGame role) =>
        roleDescriptionList.FirstOrDefault(d => d.roleGame == role)
        ?? throw new KeyNotFoundException($"No description of the role {role}");

    public static RoleDescriptions Default { get; } = new(new[]
    {
        Describe(RoleGame.GodFather, "پدرخوانده", "رئیس مافیا. هر شب با هم‌تیمی‌هایش یک نفر را برای شلیک انتخاب می‌کند و استعلامش برای کارآگاه منفی است."),
        Describe(RoleGame.Nato, "ناتو", "عضو مافیا. یک بار در بازی می‌تواند نقش یک شهروند را حدس بزند؛ اگر درست باشد آن شهروند از بازی بیرون می‌رود."),
        Describe(RoleGame.Shaiad, "شیاد", "عضو مافیا. هر شب یک نفر را انتخاب می‌کند تا استعلام کارآگاه از او اشتباه شود."),
        Describe(RoleGame.Detective, "کارآگاه", "شهروند. هر شب از یک نفر استعلام می‌گیرد که مافیا هست یا نه."),
        Describe(RoleGame.Doctor, "دکتر", "شهروند. هر شب یک نفر را نجات می‌دهد؛ خودش را فقط یک بار."),
        Describe(RoleGame.Hunter, "شکارچی", "شهروند. وقتی از بازی بیرون برود می‌تواند یک نفر را با خود بیرون ببرد."),
        Describe(RoleGame.Invulnerable, "رویین‌تن", "شهروند. شلیک شب او را از بازی بیرون نمی‌کند."),
        Describe(RoleGame.Investigator, "بازپرس", "شهروند. در روز می‌تواند دو نفر را به بازپرسی بکشاند تا از خود دفاع کنند."),
        Describe(RoleGame.Citizen1, "شهروند ساده", "شهروند. با گفتگو و رأی دادن مافیا را پیدا و از بازی بیرون کن."),
        Describe(RoleGame.Citizen2, "شهروند ساده", "شهروند. با گفتگو و رأی دادن مافیا را پیدا و از بازی بیرون کن."),
        Describe(RoleGame.Mafia, "مافیای ساده", "عضو مافیا. شب‌ها با هم‌تیمی‌هایش صحبت می‌کند و در انتخاب شلیک کمک می‌کند."),
        Describe(RoleGame.Admin, "گرداننده", "بازی را می‌گرداند: نوبت‌ها را کنترل می‌کند و در هیچ تیمی نیست."),
    });

    private static RoleDescription Describe(RoleGame role, string name, string description) =>
        new(role, name, description, ImageRef.Asset(AssetKeys.Role(role)));
}
