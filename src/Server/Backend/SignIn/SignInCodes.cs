/*
 * Draws sign-in codes and salts, and computes the keyed hash by which a typed code is later
 * checked.
 */
using System.Security.Cryptography;
using System.Text;

namespace Mafia.Server.Backend.SignIn;

/// <summary>Fresh random codes and their salted hashes; the code itself is never stored.</summary>
internal static class SignInCodes
{
    public static int NewCode(int digits)
    {
        // With 5 digits low is 10,000 and the code lies between 10,000 and 99,999, since the upper
        // bound is exclusive. No code starts with a zero, so none loses a digit as an int. The
        // bound fits an int for up to 9 digits.
        var low = (int)Math.Pow(10, digits - 1);
        return RandomNumberGenerator.GetInt32(low, low * 10);
    }

    public static byte[] NewSalt() => RandomNumberGenerator.GetBytes(16);

    /// <summary>
    /// The phone number is hashed along with the code, so a hash made for one number does not match
    /// the same code for another.
    /// </summary>
    public static byte[] Hash(byte[] salt, string number, int code) =>
        HMACSHA256.HashData(salt, Encoding.UTF8.GetBytes($"{number}:{code}"));

    public static bool Matches(byte[] salt, byte[] hash, string number, int code) =>
        CryptographicOperations.FixedTimeEquals(Hash(salt, number, code), hash);
}
