using Project.Scripts.Core;

namespace Mafia.Desktop.Audio;

/// <summary>
/// 16-bit mono capture from the default (or a named) recording device on a thread of its own, handed on in chunks of
/// a fixed size together with the time (on the <see cref="EchoReference"/> timeline) the chunk began.
/// The chunk's array is reused for the next one: a handler that keeps samples copies them.
/// OpenAL has no blocking capture read, so the thread sleeps until the device should hold the next few chunks
/// (from what it holds now and the rate), as many as the handler needs for a frame: a frame is complete no later
/// than when read chunk by chunk, and the thread wakes once a frame instead of once a chunk (each look at the
/// device also wakes its PulseAudio client thread). A device that hands its samples over in bursts (PulseAudio
/// does, about 12 ms at a time) would have that wait end just before each burst and look again every millisecond:
/// once a look finds nothing new, the waits are at least a whole chunk long.
/// Without a device it logs once and tries again every second; a lost device is reopened the same way.
/// </summary>
internal sealed unsafe class OpenAlCaptureStream : IDisposable
{
    private const int RetryMilliseconds = 1000;

    private readonly int _frequency;
    private readonly int _chunkSamples;
    // Read together after one wait: the chunks of the handler's frame, which starts with the stream.
    private readonly int _chunksPerWake;
    private readonly Action<short[], long> _onChunk;
    private readonly string _name;
    private readonly string? _deviceName;
    // Set by Stop: ends every wait of the capture thread at once. No spinning: the waits are long.
    private readonly ManualResetEventSlim _stop = new(false, 0);
    private Thread? _thread;
    private volatile bool _stopping;

    public OpenAlCaptureStream(int frequency, int chunkSamples, Action<short[], long> onChunk, string name, string? deviceName = null, int chunksPerWake = 1)
    {
        _chunksPerWake = chunksPerWake;
        _deviceName = deviceName;
        _frequency = frequency;
        _chunkSamples = chunkSamples;
        _onChunk = onChunk;
        _name = name;
    }

    public bool IsRunning => _thread != null;

    public void Start()
    {
        if (_thread != null) return;
        _stopping = false;
        _stop.Reset();
        _thread = new Thread(Run) { IsBackground = true, Name = _name };
        _thread.Start();
    }

    public void Stop()
    {
        var thread = _thread;
        if (thread == null) return;
        _stopping = true;
        _stop.Set();
        if (thread != Thread.CurrentThread) thread.Join();
        _thread = null;
    }

    public void Dispose() => Stop();

    private void Run()
    {
        var reportedMissing = false;
        while (!_stopping)
        {
            // Half a second of device buffer rides out a slow frame on this thread.
            var device = OpenAlNative.alcCaptureOpenDevice(_deviceName, (uint)_frequency, OpenAlNative.AlFormatMono16, _frequency / 2);
            if (device == IntPtr.Zero)
            {
                if (!reportedMissing) Log.Error("No recording device");
                reportedMissing = true;
                Pause(RetryMilliseconds);
                continue;
            }
            reportedMissing = false;
            try
            {
                Record(device);
            }
            catch (Exception error)
            {
                Log.Error("Recording failed", error);
                Pause(RetryMilliseconds);
            }
            finally
            {
                OpenAlNative.alcCaptureStop(device);
                OpenAlNative.alcCaptureCloseDevice(device);
            }
        }
    }

    private void Record(IntPtr device)
    {
        OpenAlNative.alcCaptureStart(device);
        long next = 0;
        // One chunk buffer, lent to the handler for the call only.
        var chunk = new short[_chunkSamples];
        var seen = -1;
        var bursts = false;
        while (!_stopping)
        {
            if (!OpenAlNative.IsConnected(device))
            {
                Log.Error("Recording device lost");
                return;
            }
            var available = OpenAlNative.GetInteger(device, OpenAlNative.AlcCaptureSamples);
            var wanted = _chunkSamples * _chunksPerWake;
            if (available < wanted)
            {
                bursts |= available == seen;
                seen = available;
                Pause(MillisecondsUntilDue(bursts ? Math.Max(_chunkSamples, wanted - available) : wanted - available));
                continue;
            }
            seen = -1;
            var now = EchoReference.Now;
            for (var i = 0; i < _chunksPerWake; i++)
            {
                fixed (short* samples = chunk)
                    OpenAlNative.alcCaptureSamples(device, samples, _chunkSamples);
                // The chunk began as long ago as the samples still waiting in the device take to play.
                _onChunk(chunk, EchoReference.Place(ref next, now - available + i * _chunkSamples, _chunkSamples));
            }
        }
    }

    /// <summary>How long the device takes to record <paramref name="missing"/> more samples, rounded up so that a
    /// wake finds them there; at least a millisecond.</summary>
    internal int MillisecondsUntilDue(int missing) => Math.Max(1, (int)((missing * 1000L + _frequency - 1) / _frequency));

    private void Pause(int milliseconds) => _stop.Wait(milliseconds);
}
