namespace Mafia.Testing;

/// <summary>The audio a datagram path handed on, copied as it came (the packets are lent), on whichever thread.</summary>
public sealed class ReceivedAudio
{
    private readonly List<(int Id, byte[] Data, int Thread)> _frames = new();

    public void Add(int id, ReadOnlySpan<byte> packet)
    {
        lock (_frames) _frames.Add((id, packet.ToArray(), Environment.CurrentManagedThreadId));
    }

    public int Count
    {
        get { lock (_frames) return _frames.Count; }
    }

    public (int Id, byte[] Data, int Thread)[] Frames
    {
        get { lock (_frames) return _frames.ToArray(); }
    }
}
