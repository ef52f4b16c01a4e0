/*
 * Runs StoredPreferences over a FilePreferenceStore on a real file in a temporary folder that each
 * test gets for itself and Dispose deletes. Building a second store on the same path stands in for
 * a restart, since only the file links the two. The tests cover the exact JSON written, defaults
 * for missing or mistyped values, and what remains after an interrupted save, an unreadable file
 * or a save that fails.
 */
using System.Text;
using Client.Tests.Net;
using Project.Scripts.Core;

namespace Client.Tests.Core;

public sealed class FilePreferenceStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mafia-config-").FullName;
    private readonly string _path;

    /// <summary>
    /// Nobody creates the "mafia" folder here, so tests that save straight away also need the store
    /// to create it.
    /// </summary>
    public FilePreferenceStoreTests() => _path = Path.Combine(_folder, "mafia", FilePreferenceStore.FileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Values_survive_a_restart_as_one_compact_json_object()
    {
        var prefs = new StoredPreferences(new FilePreferenceStore(_path));
        prefs.Id = 12;
        prefs.Name = "سارا";

        Assert.Equal("{\"Id\":12,\"Name\":\"سارا\"}", File.ReadAllText(_path));
        var again = new StoredPreferences(new FilePreferenceStore(_path));
        Assert.Equal((12, 12, "سارا"), (again.Id, again.IdForSignInCheck, again.Name));
    }

    /// <summary>
    /// In these files the JSON is valid but the types are not: a quoted number is no int, 12.5 is
    /// no whole number and "soon" is no time. Each bad entry falls back alone and the file stays in
    /// use.
    /// </summary>
    public static TheoryData<string> AbsentOrWronglyTyped() => new() { "{}", "{\"Id\":\"12\",\"Name\":5,\"LastShowAdRewardKey\":\"soon\"}", "{\"Id\":12.5}" };

    [Theory]
    [MemberData(nameof(AbsentOrWronglyTyped))]
    public void Absent_or_wrongly_typed_values_read_as_their_defaults(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        File.WriteAllText(_path, content);
        var prefs = new StoredPreferences(new FilePreferenceStore(_path));

        Assert.Equal(0, prefs.Id);
        Assert.Equal(StoredPreferences.SignedOut, prefs.IdForSignInCheck);
        Assert.Equal("", prefs.Name);
        Assert.Equal(DateTime.MinValue, prefs.LastShowAdReward);
    }

    [Fact]
    public void The_last_ad_reward_time_reads_back_as_written()
    {
        var moment = new DateTime(2026, 12, 22, 19, 30, 5, DateTimeKind.Local);
        new StoredPreferences(new FilePreferenceStore(_path)).LastShowAdReward = moment;

        Assert.Equal(moment, new StoredPreferences(new FilePreferenceStore(_path)).LastShowAdReward);
    }

    [Theory]
    [InlineData("{\"Id\":9,\"Na")]
    [InlineData("")]
    public void A_kill_between_writing_aside_and_renaming_leaves_the_old_file_intact(string strayTemporary)
    {
        // The setter saves at once, so the object can be dropped and the file already holds Id 5.
        new StoredPreferences(new FilePreferenceStore(_path)) { Id = 5 };
        File.WriteAllText(_path + ".tmp", strayTemporary);

        var prefs = new StoredPreferences(new FilePreferenceStore(_path));
        Assert.Equal(5, prefs.Id);

        prefs.Name = "علی";
        Assert.Equal("{\"Id\":5,\"Name\":\"علی\"}", File.ReadAllText(_path));
        // The save has to overwrite the stray temporary and then rename it over the real file, so
        // nothing is left beside it.
        Assert.False(File.Exists(_path + ".tmp"));
    }

    [Theory]
    [InlineData("{\"Id\":12,")]
    [InlineData("[1,2]")]
    [InlineData("\"Id\"")]
    [InlineData("")]
    [InlineData("\u0000\u0001\u00ff")]
    [InlineData("{\"Id\":1,\"Id\":2}")]
    [InlineData("{\"Id\":7,\"Name\":\"\\ud800\"}")] // a name that is not whole UTF-16 would throw at every read
    public void An_unreadable_file_is_moved_aside_with_an_error_line_and_the_store_starts_empty(string content)
    {
        using var log = new LogCapture();
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        File.WriteAllText(_path, content, Encoding.Latin1);

        var prefs = new StoredPreferences(new FilePreferenceStore(_path));

        Assert.Equal(StoredPreferences.SignedOut, prefs.IdForSignInCheck);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(_path)!, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside, Encoding.Latin1));
        Assert.False(File.Exists(_path));
        Assert.True(log.Has(LogLevel.Error, $"Preferences file {_path} is unreadable"));

        prefs.Id = 3;
        Assert.Equal("{\"Id\":3}", File.ReadAllText(_path));
    }

    [Fact]
    public void A_failed_save_is_logged_and_the_value_lasts_for_the_session()
    {
        using var log = new LogCapture();
        // A folder where the file should be: the rename cannot replace it.
        Directory.CreateDirectory(_path);
        var prefs = new StoredPreferences(new FilePreferenceStore(_path));

        prefs.Id = 7;

        // No file can exist at this path, so the 7 can only come from memory.
        Assert.Equal(7, prefs.Id);
        Assert.True(log.Has(LogLevel.Error, $"Saving preferences to {_path} failed"));
    }
}
