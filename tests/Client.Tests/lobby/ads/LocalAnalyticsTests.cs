/*
 * Sends events through an EventTracker into a LocalAnalytics file in a temporary folder. One test
 * reads the lines back as JSON; the other makes the path unwritable and counts the logged errors.
 */
using System.Text.Json;
using Project.Scripts.Ad;
using Project.Scripts.Core;

namespace Client.Tests.Lobby;

public sealed class LocalAnalyticsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mafia-analytics-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Each_event_is_one_json_line_with_its_time_name_and_parameters()
    {
        // The "data" folder does not exist yet, so writing the first event has to create it.
        var file = Path.Combine(_folder, "data", LocalAnalytics.FileName);
        var tracker = new EventTracker(new LocalAnalytics(file));

        tracker.Login();
        tracker.EarnVirtualCurrency(20, "coin");

        var lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
        using var earned = JsonDocument.Parse(lines[1]);
        Assert.True(DateTimeOffset.TryParse(earned.RootElement.GetProperty("time").GetString(), out _));
        // Finds the amount by its being the only number among the parameters, so the test does not
        // depend on the parameter's name.
        Assert.Equal(20, earned.RootElement.GetProperty("parameters").EnumerateObject().Single(p => p.Value.ValueKind == JsonValueKind.Number).Value.GetInt32());
        Assert.Contains("\"coin\"", lines[1]);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_said_once_and_events_still_go_on()
    {
        // A plain file stands where a folder is needed, so each write beneath it fails.
        var blocked = Path.Combine(_folder, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var errors = new List<string>();
        // The log is shared with other tests, so only errors that mention this test's own path are
        // counted.
        using var sink = Log.AddSink((level, line) => { if (level == LogLevel.Error && line.Contains(blocked)) errors.Add(line); });
        var tracker = new EventTracker(new LocalAnalytics(Path.Combine(blocked, LocalAnalytics.FileName)));

        tracker.LevelStart();
        tracker.LevelEnd();

        // Two events failed, neither threw, and only the first was reported.
        Assert.Single(errors);
    }
}
