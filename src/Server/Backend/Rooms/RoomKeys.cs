using System.Security.Cryptography;

namespace Mafia.Server.Backend.Rooms;

/// <summary>Room keys: 10 characters drawn by the system's secure random source from 32 easily told apart (50 bits).</summary>
internal static class RoomKeys
{
    public const int Length = Project.Scripts.CustomRoom.RoomRule.KeyLength;
    private const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public static string New() => new(RandomNumberGenerator.GetItems<char>(Alphabet, Length));
}
