namespace Project.Scripts.Game;

// The match screen's signals, declared by SignalInstaller on the application's bus.

/// <summary>Restarts the visible match countdown at <paramref name="time"/> seconds.</summary>
public readonly record struct StartTimer(int time);

/// <summary>Shuts (true) or opens (false) the local player's microphone.</summary>
public readonly record struct MuteVoice(bool mute);

/// <summary>A day began.</summary>
public readonly record struct StartDay;

/// <summary>A night began; <paramref name="introduction"/> for the introduction night.</summary>
public readonly record struct StartNight(bool introduction);

/// <summary>The local speaker accepted a challenge: tiles stop showing new requests.</summary>
public readonly record struct ChalengeAccept;

/// <summary>The accused <paramref name="id"/> reached the votes for a defence.</summary>
public readonly record struct DefenderIcon(int id);
