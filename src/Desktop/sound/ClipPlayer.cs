using Mafia.Ui.Design;
using Project.Scripts.Core;
using Raylib_cs;

namespace Mafia.Desktop.Sound;

/// <summary>
/// Plays the announcement clips (sounds/NAME.wav next to the program) through raylib's audio
/// device. Each clip is loaded on its first use; without an audio device nothing plays.
/// </summary>
public sealed class ClipPlayer : ISoundPlayer, IDisposable
{
    private readonly string _folder;
    private readonly Dictionary<string, Raylib_cs.Sound?> _clips = new();
    // The device opens on another thread while the window opens; the first clip waits for it.
    private readonly Task<bool> _deviceOpen;

    public ClipPlayer(string? folder = null)
    {
        _folder = folder ?? DefaultFolder;
        _deviceOpen = Task.Run(OpenDevice);
    }

    private static bool OpenDevice()
    {
        lock (Mafia.Desktop.Audio.AudioLibraries.DeviceOpening) Raylib.InitAudioDevice();
        var open = Raylib.IsAudioDeviceReady();
        if (!open) Log.Error("No audio output device; announcements stay silent");
        return open;
    }

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "sounds");

    /// <summary>The file a clip plays from.</summary>
    public string PathOf(string clip) => Path.Combine(_folder, clip + ".wav");

    public void Play(string clip)
    {
        if (!_deviceOpen.Result) return;
        if (!_clips.TryGetValue(clip, out var sound))
        {
            sound = Load(clip);
            _clips[clip] = sound;
        }
        if (sound is { } loaded) Raylib.PlaySound(loaded);
    }

    private Raylib_cs.Sound? Load(string clip)
    {
        var path = PathOf(clip);
        // Clip names are ours, but a name must never lead outside the sounds folder.
        if (clip.Contains('/') || clip.Contains('\\') || clip.Contains("..") || !File.Exists(path))
        {
            Log.Error($"No sound clip {clip}");
            return null;
        }
        var sound = Raylib.LoadSound(path);
        if (Raylib.IsSoundValid(sound)) return sound;
        Log.Error($"Sound clip {clip} could not be loaded");
        return null;
    }

    public void Dispose()
    {
        foreach (var sound in _clips.Values)
            if (sound is { } loaded) Raylib.UnloadSound(loaded);
        _clips.Clear();
        if (_deviceOpen.Result) Raylib.CloseAudioDevice();
    }
}
