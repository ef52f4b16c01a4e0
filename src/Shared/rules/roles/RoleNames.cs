using Project.Scripts.Model;

namespace Project.Scripts.Game;

/// <summary>What every role is called: the match screen's descriptions and the game server's night report both say it so.</summary>
public static class RoleNames
{
    private static readonly IReadOnlyDictionary<RoleGame, string> Names = new Dictionary<RoleGame, string>
    {
        [RoleGame.GodFather] = "پدرخوانده",
        [RoleGame.Nato] = "ناتو",
        [RoleGame.Shaiad] = "شیاد",
        [RoleGame.Detective] = "کارآگاه",
        [RoleGame.Doctor] = "دکتر",
        [RoleGame.Hunter] = "شکارچی",
        [RoleGame.Invulnerable] = "رویین‌تن",
        [RoleGame.Investigator] = "بازپرس",
        [RoleGame.Citizen1] = "شهروند ساده",
        [RoleGame.Citizen2] = "شهروند ساده",
        [RoleGame.Mafia] = "مافیای ساده",
        [RoleGame.Admin] = "گرداننده",
    };

    public static string Of(RoleGame role) =>
        Names.TryGetValue(role, out var name) ? name : throw new KeyNotFoundException($"No name for the role {role}");
}
