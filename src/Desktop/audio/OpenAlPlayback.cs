using Murmex.Scripts.Voice;
using Project.Scripts.Core;
using Silk.NET.OpenAL;

namespace Mafia.Desktop.Audio;

/// <summary>
/// Peer playback on OpenAL Soft. OpenAL Soft 1.19 has no callback buffers, so every source keeps its
/// ring in managed memory and a pump refills a short queue of OpenAL buffers from it: on a thread of
/// its own for a real device, inside <see cref="Render"/> for the loopback device of the tests.
/// </summary>
public sealed unsafe class OpenAlPlayback : IPlaybackFacility, IAudioConfiguration, IDeviceWatch, IDisposable
{
    // A queued stretch is a copy of the ring: a segment written into it later goes unheard. The queue is
    // kept shorter than the lead of a ring that plays (four slots), so a segment in time is always heard.
    public const int ChunkSamples = 480;
    public const int Frequency = 48000;
    // The loopback device mixes exactly what is rendered, a step at a time, with a pump before each step.
    private const int LoopbackQueuedChunks = 4;
    // Periods a device may take in one go: PulseAudio asks for its whole buffer (about two periods) after a
    // late wake-up, and the pump may come a period late.
    private const int PeriodsQueued = 3;
    private const int RenderStep = 480;
    private const int ChunkMilliseconds = ChunkSamples * 1000 / Frequency;

    private readonly object _gate = new();
    private readonly ManualResetEventSlim _opened = new();
    private readonly List<OpenAlSource> _sources = new();
    private readonly bool _loopback;
    private IntPtr _device;
    private IntPtr _context;
    private Thread? _pump;
    private volatile bool _stopping;
    // Wakes the pump before its wait is over: a source started playing, or the playback ends.
    private readonly ManualResetEventSlim _wake = new(false, 0);
    private bool _reportedMissing;
    // A device takes about a second after opening before it mixes; a peer ring started meanwhile would
    // fill up, and its writer would then run in step with the play position, inaudibly. A silent probe
    // source tells when the device runs, and listeners hear of a new device only then.
    private OpenAlSource? _probe;
    private bool _running;
    private bool _changePending;

    private AL? _al;

    internal AL Al => _al!;

    /// <summary>Where what is played is added for the echo canceller; absent when nothing cancels echo.</summary>
    public EchoReference? Reference { get; }

    public event Action? ConfigurationChanged;

    /// <summary>OpenAL buffers each source keeps queued, from the open device's mixing period.</summary>
    public int QueuedChunks { get; private set; } = LoopbackQueuedChunks;

    /// <summary>The open device's mixing period in samples, as it reports it.</summary>
    public int PeriodSamples { get; private set; }

    /// <summary>Times a source ran dry and the device played silence in its place.</summary>
    public int Starved => Volatile.Read(ref _starved);

    private int _starved;

    /// <summary>Whether a device is open; without one sources stay silent and never advance.</summary>
    public bool HasDevice => _context != IntPtr.Zero;

    private OpenAlPlayback(bool loopback, EchoReference? reference)
    {
        _loopback = loopback;
        Reference = reference;
    }

    /// <summary>
    /// The default output device, opened and then pumped on its own thread: loading OpenAL and opening the device
    /// take most of a tenth of a second, which nobody waits for unless he uses the playback meanwhile.
    /// No device is logged, not thrown.
    /// </summary>
    public static OpenAlPlayback OpenDefault(EchoReference? reference = null)
    {
        var playback = new OpenAlPlayback(false, reference);
        playback._pump = new Thread(playback.PumpLoop) { IsBackground = true, Name = "voice playback" };
        playback._pump.Start();
        return playback;
    }

    /// <summary>OpenAL Soft's loopback device (mono float at 48 kHz): nothing plays until <see cref="Render"/>.</summary>
    public static OpenAlPlayback OpenLoopback(EchoReference? reference = null)
    {
        var playback = new OpenAlPlayback(true, reference);
        playback.Open();
        if (!playback.HasDevice) throw new InvalidOperationException("OpenAL loopback device unavailable");
        return playback;
    }

    public IAudioClip CreateClip(string name, int samples, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels));
        return new ManagedClip(name, samples, channels, frequency);
    }

    public IAudioSource CreateSource(AudioMixerGroup group) => Locked<IAudioSource>(() =>
    {
        if (!HasDevice) return new SilentSource();
        var source = new OpenAlSource(this, group);
        _sources.Add(source);
        return source;
    });

    /// <summary>Loopback only: mixes the next <paramref name="output"/>.Length mono samples, pumping between
    /// small steps as the device thread would.</summary>
    public void Render(Span<float> output)
    {
        if (!_loopback) throw new InvalidOperationException("only the loopback device renders on request");
        lock (Gate)
        {
            MakeCurrent();
            for (var done = 0; done < output.Length; done += RenderStep)
            {
                PumpSources();
                var step = Math.Min(RenderStep, output.Length - done);
                fixed (float* samples = output.Slice(done, step))
                    OpenAlNative.alcRenderSamplesSOFT(_device, samples, step);
            }
            // The positions as rendered, not as of the last step's start; nothing is queued.
            foreach (var source in _sources) source.TakePosition();
        }
    }

    /// <summary>Checks the device once a second on the main thread for as long as <paramref name="owner"/> lives.</summary>
    public void WatchDevice(Scheduler scheduler, Lifetime owner) => scheduler.Every(1, CheckDevice, owner);

    /// <summary>Main thread, now and then: a lost device is reopened and listeners rebuild their outputs.</summary>
    public void CheckDevice()
    {
        lock (Gate)
        {
            if (!HasDevice || !OpenAlNative.IsConnected(_device))
            {
                ReopenDevice();
                _changePending = true;
            }
        }
        RaisePendingChange();
    }

    /// <summary>Reopens the device and tells the listeners once it runs, as when the user picks another output.</summary>
    public void NotifyConfigurationChanged()
    {
        lock (Gate)
        {
            ReopenDevice();
            _changePending = true;
        }
        RaisePendingChange();
    }

    /// <summary>Whether the device mixes (a freshly opened one does not yet).</summary>
    public bool IsRunning => Locked(UpdateRunning);

    /// <summary>Waits, up to <paramref name="timeout"/>, until the device mixes.</summary>
    public bool WaitUntilRunning(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!IsRunning)
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    private void RaisePendingChange()
    {
        lock (Gate)
        {
            MakeCurrent();
            if (!_changePending || !UpdateRunning()) return;
            _changePending = false;
        }
        ConfigurationChanged?.Invoke();
    }

    private bool UpdateRunning()
    {
        if (!HasDevice) return false;
        if (!_running && _probe is { TimeSamples: > 0 })
        {
            _running = true;
            _probe.Dispose();
            _probe = null;
        }
        return _running;
    }

    internal void Locked(Action action)
    {
        lock (Gate)
        {
            MakeCurrent();
            action();
        }
    }

    internal T Locked<T>(Func<T> action)
    {
        lock (Gate)
        {
            MakeCurrent();
            return action();
        }
    }

    internal void Forget(OpenAlSource source) => _sources.Remove(source);

    internal void Check(string what)
    {
        var error = Al.GetError();
        if (error != AudioError.NoError) throw new InvalidOperationException($"OpenAL {what}: {error}");
    }

    private void MakeCurrent()
    {
        if (_context != IntPtr.Zero) OpenAlNative.alcSetThreadContext(_context);
    }

    /// <summary>A source began to play: the pump, which may be waiting for nothing in particular, looks again.</summary>
    internal void WakePump() => _wake.Set();

    /// <summary>
    /// Refills the sources, then waits one buffer's time while any of them plays, and for a source to start while
    /// none does. A refill leaves at least 30 ms queued, so refilling every 10 ms lets the queue run dry only on a
    /// device that mixes in periods longer than that, as with the 5 ms it was. Waiting for the next buffer to finish
    /// by its play offset gains nothing:
    /// OpenAL Soft moves the offset once per mixing period (about 23 ms on PulseAudio), so waits computed from it end
    /// before anything finished and the pump woke more often, not less.
    /// </summary>
    private void Open()
    {
        try
        {
            lock (AudioLibraries.DeviceOpening)
            lock (_gate)
            {
                _al = AL.GetApi(true);
                OpenDevice();
            }
        }
        finally
        {
            _opened.Set();
        }
    }

    /// <summary>The lock, once the device was first opened: whoever comes earlier waits for that (the opening
    /// itself, which holds the lock, goes on).</summary>
    private object Gate
    {
        get
        {
            if (!Monitor.IsEntered(_gate)) _opened.Wait();
            return _gate;
        }
    }

    private void PumpLoop()
    {
        Open();
        while (!_stopping)
        {
            // Reset before pumping: a source started meanwhile keeps the wake for the wait below.
            _wake.Reset();
            bool playing;
            lock (_gate)
            {
                MakeCurrent();
                playing = HasDevice && PumpSources();
            }
            _wake.Wait(playing ? ChunkMilliseconds : Timeout.Infinite);
        }
        OpenAlNative.alcSetThreadContext(IntPtr.Zero);
    }

    /// <summary>Pumps every source; whether any of them plays.</summary>
    private bool PumpSources()
    {
        var playing = false;
        foreach (var source in _sources)
        {
            try { playing |= source.Pump(); }
            catch (Exception error) { Log.Error("Playback pump failed", error); }
        }
        return playing;
    }

    private void OpenDevice()
    {
        _device = _loopback ? OpenAlNative.alcLoopbackOpenDeviceSOFT(null) : OpenAlNative.alcOpenDevice(null);
        if (_device == IntPtr.Zero)
        {
            // Checked every second while missing: say it once.
            if (!_reportedMissing) Log.Error("No playback device");
            _reportedMissing = true;
            return;
        }
        _reportedMissing = false;
        var attributes = _loopback
            ? stackalloc int[] { OpenAlNative.AlcFrequency, Frequency, OpenAlNative.AlcFormatChannelsSoft, OpenAlNative.AlcMonoSoft,
                                 OpenAlNative.AlcFormatTypeSoft, OpenAlNative.AlcFloatSoft, 0 }
            : stackalloc int[] { OpenAlNative.AlcFrequency, Frequency, 0 };
        fixed (int* list = attributes)
            _context = OpenAlNative.alcCreateContext(_device, list);
        if (_context == IntPtr.Zero)
        {
            Log.Error("Playback device refused a context");
            OpenAlNative.alcCloseDevice(_device);
            _device = IntPtr.Zero;
            return;
        }
        // ALC_REFRESH is the number of mixing periods per second.
        PeriodSamples = Frequency / Math.Max(1, OpenAlNative.GetInteger(_device, OpenAlNative.AlcRefresh));
        QueuedChunks = _loopback ? LoopbackQueuedChunks : QueueFor(PeriodSamples);
        Log.Info($"Playback device period {PeriodSamples} samples, {QueuedChunks} × {ChunkSamples} queued per source");
        // The loopback device mixes exactly when rendered: it is running from the start.
        _running = _loopback;
        if (!_loopback) StartProbe();
    }

    /// <summary>Buffers that cover what a device with this period may take between two pumps.</summary>
    public static int QueueFor(int periodSamples) =>
        Math.Max(LoopbackQueuedChunks, (PeriodsQueued * periodSamples + ChunkSamples + ChunkSamples - 1) / ChunkSamples);

    /// <summary>Samples the device has mixed since it was opened.</summary>
    internal long ClockSamples => OpenAlNative.DeviceClock(_device) * Frequency / 1_000_000_000;

    internal void CountStarved() => Interlocked.Increment(ref _starved);

    private void StartProbe()
    {
        MakeCurrent();
        _probe = new OpenAlSource(this, new AudioMixerGroup());
        _sources.Add(_probe);
        _probe.Loop = true;
        _probe.Clip = new ManagedClip("probe", ChunkSamples, 1, Frequency);
        _probe.Mute = true;
        _probe.Play();
    }

    private void CloseDevice()
    {
        _probe = null;
        _running = false;
        foreach (var source in _sources) source.Orphan();
        _sources.Clear();
        if (_context != IntPtr.Zero)
        {
            OpenAlNative.alcSetThreadContext(IntPtr.Zero);
            OpenAlNative.alcDestroyContext(_context);
        }
        if (_device != IntPtr.Zero) OpenAlNative.alcCloseDevice(_device);
        _context = IntPtr.Zero;
        _device = IntPtr.Zero;
    }

    private void ReopenDevice()
    {
        CloseDevice();
        OpenDevice();
    }

    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        _pump?.Join();
        lock (_gate) CloseDevice();
    }

    /// <summary>Stands in for a source while no device is open.</summary>
    private sealed class SilentSource : IAudioSource
    {
        public IAudioClip? Clip { get; set; }
        public bool Loop { get; set; }
        public bool Mute { get; set; }
        public bool IsPlaying => false;
        public int TimeSamples => 0;
        public void Play() { }
        public void Dispose() { }
    }
}
