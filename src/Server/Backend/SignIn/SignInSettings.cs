namespace Mafia.Server.Backend.SignIn;

/// <summary>Sign-in by SMS: code length and lifetime, attempts per code, and code requests per number and per address.</summary>
public sealed record SignInSettings
{
    public int CodeDigits { get; init; } = 5;
    public TimeSpan CodeLifetime { get; init; } = TimeSpan.FromMinutes(5);
    public int AttemptsPerCode { get; init; } = 5;
    public int RequestsPerWindow { get; init; } = 3;
    /// <summary>Code requests from one address per window, whatever the numbers (one machine cannot mint rows without end).</summary>
    public int RequestsPerAddress { get; init; } = 20;
    public TimeSpan RequestWindow { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>Where codes go; on this machine the development sink, which writes them to the server log.</summary>
    public ISmsSender Sender { get; init; } = new DevelopmentSmsSink();
}
