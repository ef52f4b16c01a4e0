namespace Project.Scripts.Core;

/// <summary>The deployment settings of the client, read from the settings file shipped with the app.</summary>
public sealed record AppSettings
{
    public const int DefaultGamePort = 3030;
    public const int DefaultVoiceManagerPort = 31282;

    /// <summary>The backend's base address (scheme, host and port); the game server is on the same host.</summary>
    public required Uri Backend { get; init; }

    public int GamePort { get; init; } = DefaultGamePort;

    /// <summary>The voice service manager's default address; the live one comes from the backend.</summary>
    public string VoiceManagerHost { get; init; } = "";
    public int VoiceManagerPort { get; init; } = DefaultVoiceManagerPort;

    public HttpConfig HttpConfig { get; init; } = new();

    public AdSettings Ads { get; init; } = new();
    public StoreSettings Store { get; init; } = new();
    public WebAddresses Web { get; init; } = new();

    /// <summary>The game server's host: the backend's host name or address.</summary>
    public string GameHost => Backend.IdnHost;
}

public sealed record AdSettings
{
    /// <summary>The ad network's application key (70 lowercase letters).</summary>
    public string AppKey { get; init; } = "";
    /// <summary>Rewarded-video zone (24 lowercase hexadecimal characters).</summary>
    public string RewardedZoneId { get; init; } = "";
    public string NativeZoneId { get; init; } = "";
}

public sealed record StoreSettings
{
    /// <summary>The app's package identifier in the stores.</summary>
    public string PackageId { get; init; } = "";
    /// <summary>The package identifier of the Bazaar store app itself.</summary>
    public string BazaarPackageId { get; init; } = "";
}

public sealed record WebAddresses
{
    public string TutorialVideo { get; init; } = "";
    public string Instagram { get; init; } = "";
    public string Rubika { get; init; } = "";
    public string Telegram { get; init; } = "";
}
