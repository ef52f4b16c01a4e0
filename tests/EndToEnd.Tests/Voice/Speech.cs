/*
 * Turns a text into a reference recording by running espeak-ng and then sox, each to completion,
 * in a temporary folder. The same audio is kept as a file to play and as floats to compare with
 * what a listener heard.
 */
using System.Diagnostics;

namespace Mafia.EndToEnd.Tests.Voice;

/// <summary>A spoken sentence made by espeak-ng, as a 48 kHz mono file and as samples.</summary>
internal sealed class Speech : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("voice-speech").FullName;

    public Speech(string text)
    {
        var spoken = Path.Combine(_folder, "spoken.wav");
        WavPath = Path.Combine(_folder, "speech.wav");
        Run("espeak-ng", "-s", "150", "-w", spoken, text);
        Run("sox", spoken, "-r", "48000", "-c", "1", "-b", "16", WavPath);
        var raw = Path.Combine(_folder, "speech.raw");
        Run("sox", WavPath, "-t", "raw", "-e", "signed-integer", "-b", "16", "-L", raw);
        var bytes = File.ReadAllBytes(raw);
        Samples = new float[bytes.Length / 2];
        // Two little-endian bytes make one sample, so 96000 bytes become 48000 floats, one second;
        // 32767 maps to 1.0.
        for (var i = 0; i < Samples.Length; i++) Samples[i] = BitConverter.ToInt16(bytes, 2 * i) / 32767f;
    }

    public string WavPath { get; }
    public float[] Samples { get; }
    public double Seconds => Samples.Length / 48000.0;

    /// <summary>Plays the file into the default sink, whose monitor is the default microphone.</summary>
    public Process PlayIntoSink() => Start("paplay", WavPath);

    private static void Run(string program, params string[] arguments)
    {
        using var process = Start(program, arguments);
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {process.StandardError.ReadToEnd()}");
    }

    /// <summary>
    /// Arguments go in one by one, so a sentence with spaces stays a single argument. The caller
    /// owns the returned process and disposes it.
    /// </summary>
    private static Process Start(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        return Process.Start(start)!;
    }

    /// <summary>
    /// Removes the WAV file too, so playback should be over by then.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, true);
}
