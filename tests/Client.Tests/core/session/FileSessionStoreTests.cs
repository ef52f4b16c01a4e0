/*
 * Exercises FileSessionStore on real files, in a temporary folder made anew for each test case,
 * since xUnit constructs the class per case, and deleted by Dispose. Each step builds a new store
 * on the same path, so a loaded session must come from disk, not from an earlier object's memory.
 * The Unix mode calls throw on Windows.
 */
using Project.Scripts.Core;

namespace Client.Tests.Core;

/// <summary>The session file beside the preferences: only its user may read it, and a crash never tears it.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FileSessionStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mafia-session-").FullName;

    /// <summary>
    /// The constructor leaves "config" uncreated, so Save has to make it.
    /// </summary>
    private string FilePath => Path.Combine(_folder, "config", FileSessionStore.FileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_session_is_written_for_the_user_alone_and_read_back_by_the_next_run()
    {
        new FileSessionStore(FilePath).Save(new StoredSession(7, "abc"));

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        Assert.Equal(new StoredSession(7, "abc"), new FileSessionStore(FilePath).Load());
        // A leftover temporary file would be a second copy of the token.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "*.tmp"));
        new FileSessionStore(FilePath).Clear();
        Assert.Null(new FileSessionStore(FilePath).Load());
    }

    [Fact]
    public void A_file_others_could_read_is_closed_to_them_before_its_session_is_used()
    {
        new FileSessionStore(FilePath).Save(new StoredSession(7, "abc"));
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        // Load must run before the mode is read: it narrows 0644 back to 0600.
        Assert.Equal(new StoredSession(7, "abc"), new FileSessionStore(FilePath).Load());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    /// <summary>
    /// Cut-off JSON, then well-formed JSON with account 0, then with an empty token.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("{\"Account\":0,\"Token\":\"abc\"}")]
    [InlineData("{\"Account\":7,\"Token\":\"\"}")]
    public void A_broken_file_means_no_session(string text)
    {
        // WriteAllText does not create missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, text);
        Assert.Null(new FileSessionStore(FilePath).Load());
    }
}
