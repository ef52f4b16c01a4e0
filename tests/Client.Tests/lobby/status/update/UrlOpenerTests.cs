/*
 * Checks how XdgUrlOpener starts its handler program, using a small shell script as the handler
 * and then a path that does not exist. The script records its arguments in a file, which the test
 * waits for because the handler runs as a separate process.
 */
using Project.Scripts.Core;
using Project.Scripts.Update;

namespace Client.Tests.Lobby;

/// <summary>The opener hands addresses to the desktop's handler program, as on Linux.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class UrlOpenerTests
{
    [Fact]
    public void The_address_reaches_the_handler_as_one_untouched_argument()
    {
        var folder = Directory.CreateTempSubdirectory("opener");
        try
        {
            var output = Path.Combine(folder.FullName, "args");
            var handler = Path.Combine(folder.FullName, "handler");
            // Each argument is written with a | after it, so an address split in two would show an
            // extra one. Writing to a .tmp file and renaming it keeps the wait from seeing a
            // half-written result.
            File.WriteAllText(handler, $"#!/bin/sh\nprintf '%s|' \"$@\" > '{output}.tmp' && mv '{output}.tmp' '{output}'\n");
            File.SetUnixFileMode(handler, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // The spaces, semicolon, backticks and quotes would be split or interpreted if the
            // address passed through a shell.
            var url = "bazaar://details?id=a.b&x=1; touch $(echo hacked) `id` \"q\"";

            new XdgUrlOpener(handler).Open(url);

            Wait.Until(() => File.Exists(output), "the handler to write what it was given");
            Assert.Equal(url + "|", File.ReadAllText(output));
            Assert.Equal(["args", "handler"], Directory.GetFiles(folder.FullName).Select(Path.GetFileName).Order());
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [Fact]
    public void A_missing_handler_is_logged_not_thrown()
    {
        var errors = new List<string>();
        // The list is locked here and below because the sink may be called from another thread.
        using var sink = Log.AddSink((level, line) => { if (level == LogLevel.Error) lock (errors) errors.Add(line); });

        new XdgUrlOpener("/nonexistent/no-such-opener").Open("myket://details?id=a.b");

        lock (errors) Assert.Contains(errors, e => e.Contains("myket://details?id=a.b"));
    }
}
