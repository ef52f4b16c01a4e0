namespace Project.Scripts.Model;

/// <summary>A role in a match; travels as its integer value.</summary>
public enum RoleGame
{
    GodFather = 0,
    Nato = 1,
    Shaiad = 2,
    Detective = 3,
    Doctor = 4,
    Hunter = 5,
    Invulnerable = 6,
    Investigator = 7,
    Citizen1 = 8,
    Citizen2 = 9,
    Mafia = 10,
    Admin = 11,
}

/// <summary>A player's standing in a match.</summary>
public enum PlayerState
{
    Alive = 0,
    DieWithVote = 1,
    Kill = 2,
    DieWithHunter = 3,
    AdminKill = 4,
    Disconnect = 5,
}
