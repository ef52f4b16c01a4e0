using Mafia.Desktop.Audio;

namespace Mafia.EndToEnd.Tests.Voice;

/// <summary>Renders a loopback playback device up to the wall clock, as a sound card would, and keeps what came out.</summary>
internal sealed class Listener(OpenAlPlayback playback)
{
    private readonly float[] _step = new float[480];
    private readonly List<float> _heard = new();
    private long _rendered;
    private DateTime _start;

    public float[] Heard => _heard.ToArray();

    public void Forget() => _heard.Clear();

    public void Listen()
    {
        if (_start == default) _start = DateTime.UtcNow;
        var due = (long)((DateTime.UtcNow - _start).TotalSeconds * 48000);
        while (_rendered + _step.Length <= due)
        {
            playback.Render(_step);
            _heard.AddRange(_step);
            _rendered += _step.Length;
        }
    }
}
