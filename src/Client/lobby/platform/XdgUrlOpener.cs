using System.ComponentModel;
using System.Diagnostics;
using Project.Scripts.Core;

namespace Project.Scripts.Update;

/// <summary>
/// Opens addresses with the desktop's handler program. The address is one argument of the
/// program, never part of a shell command line. A missing program or handler is logged and told to
/// the caller.
/// </summary>
public sealed class XdgUrlOpener(string program = "xdg-open") : IUrlOpener
{
    public void Open(string url, Action? failed = null)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        process.Exited += (_, _) =>
        {
            var code = process.ExitCode;
            process.Dispose();
            if (code == 0) return;
            Log.Error($"No handler opened {url} ({program} exit code {code})");
            failed?.Invoke();
        };
        try
        {
            process.Start();
        }
        catch (Exception error) when (error is Win32Exception or InvalidOperationException)
        {
            Log.Error($"Cannot open {url}", error);
            process.Dispose();
            failed?.Invoke();
        }
    }
}
