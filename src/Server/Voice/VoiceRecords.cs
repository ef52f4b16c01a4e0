namespace Mafia.Server.Voice;

/// <summary>A control message to a client, framed by <see cref="ControlFrame"/>.</summary>
internal readonly record struct ControlMessage(string route, object data);

internal readonly record struct SignInAnswer(string token, int userId);

internal readonly record struct MemberData(int userId);
