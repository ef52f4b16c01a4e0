namespace Mafia.EndToEnd.Tests.Voice;

/// <summary>A test that needs the PulseAudio daemon with its null sink, which ./test starts (MAFIA_PULSE=1).</summary>
public sealed class PulseFactAttribute : FactAttribute
{
    public PulseFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("MAFIA_PULSE") != "1")
            Skip = "needs the PulseAudio null sink that ./test starts";
    }
}
