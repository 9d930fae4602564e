namespace Zuv.Desktop;

/// <summary>
/// The data folder held by this process: an exclusive lock on a file in it for as long as the program
/// runs. Two programs on one folder would renew each other's cache folders and tear each other's log.
/// The lock is .NET's FileShare.None, on Linux an flock(LOCK_EX) on the open file, which the system
/// frees when the process ends, however it ends (kill -9 too), so no stale file has to be cleaned up.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "zuv.lock";

    readonly FileStream _file;

    DataFolderLock(FileStream file) => _file = file;

    public enum Outcome { Held, InUse, NotPossible }

    /// <summary>Takes the folder (made when missing). <see cref="Outcome.InUse"/>: another process holds it;
    /// <see cref="Outcome.NotPossible"/>: the file cannot be opened at all (say, a folder that cannot be written).</summary>
    public static Outcome TryTake(string folder, out DataFolderLock? held)
    {
        held = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            held = new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            return Outcome.Held;
        }
        catch (UnauthorizedAccessException) { return Outcome.NotPossible; }
        catch (IOException e) when (e.HResult is WouldBlock or SharingViolation) { return Outcome.InUse; }
        catch (IOException) { return Outcome.NotPossible; }
    }

    /// <summary>The IOException's code when another open file holds the lock: flock's EWOULDBLOCK on Linux,
    /// a sharing violation on Windows.</summary>
    const int WouldBlock = 11, SharingViolation = unchecked((int)0x80070020);

    /// <summary>The one line a second program on the folder prints before it exits.</summary>
    public static string InUseMessage(string folder)
        => $"Another instance of the program uses the data folder {folder}: close it, or choose another folder with the setting DataFolder.";

    public void Dispose() => _file.Dispose();
}
