using System.Text.Json;

namespace Project.Scripts.Core;

/// <summary>
/// The session in its own file beside the preferences, readable and writable by the user alone (mode 0600):
/// the secret acts for the account, so it is kept out of the preferences other tools may read. Written
/// aside and renamed over the old file, so a crash leaves either the old or the new session.
/// </summary>
public sealed class FileSessionStore(string path) : ISessionStore
{
    public const string FileName = "session.json";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static FileSessionStore InConfigFolder(AppFolders folders) => new(Path.Combine(folders.Config, FileName));

    public StoredSession? Load()
    {
        if (!File.Exists(path)) return null;
        try
        {
            // A file others could read is tightened before its secret is used again.
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
            var stored = JsonSerializer.Deserialize<StoredSession>(File.ReadAllBytes(path));
            return stored.Account > 0 && !string.IsNullOrEmpty(stored.Token) ? stored : null;
        }
        catch (Exception error) when (error is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Session file {path} is unreadable ({error.Message}); signing in again");
            return null;
        }
    }

    public void Save(StoredSession session)
    {
        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.Delete(temporary);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(JsonSerializer.SerializeToUtf8Bytes(session));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Saving the session to {path} failed; it lasts until the app closes", error);
        }
    }

    public void Clear()
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Removing the session file {path} failed", error);
        }
    }
}
