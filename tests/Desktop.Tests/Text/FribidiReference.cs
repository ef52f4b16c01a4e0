using System.Diagnostics;

namespace Mafia.Desktop.Tests.Text;

/// <summary>Runs the fribidi command line tool, the reference our bidi must agree with.</summary>
internal static class FribidiReference
{
    /// <summary>Levels and the visual-to-logical map, both per code point.</summary>
    public static (int[] Levels, int[] VisualToLogical) Run(string text, string directionOption)
    {
        var start = new ProcessStartInfo("fribidi")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { directionOption, "--novisual", "--vtol", "--levels", "--nobreak" })
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        process.StandardInput.Write(text + "\n");
        process.StandardInput.Close();
        var lines = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        process.WaitForExit();
        static int[] Numbers(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        return (Numbers(lines[1]), Numbers(lines[0]));
    }
}
