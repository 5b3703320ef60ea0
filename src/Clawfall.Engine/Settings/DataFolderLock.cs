namespace Clawfall.Engine.Settings;

/// <summary>
/// One game at a time on a data folder: the game holds an exclusive lock on the file "clawfall.lock" in it for as
/// long as it runs. Two games writing the same level counter, log and analytics would undo each other's progress.
/// The lock belongs to the open file, so the system lets it go when the game ends in any way (a crash or a kill
/// too): a lock file left behind never blocks the next game.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "clawfall.lock";

    readonly FileStream _file;

    DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// The lock of the launch this thread runs, if any: a program that starts itself again lets it go first. Per
    /// thread, because a launch is run by one thread and two launches in one process hold two folders.
    /// </summary>
    public static DataFolderLock? HeldByThisProcess { get => _held; private set => _held = value; }

    [ThreadStatic] static DataFolderLock? _held;

    /// <summary>
    /// Takes the folder's lock; null when another game holds it (<paramref name="heldElsewhere"/>) or when the
    /// folder cannot be used at all (the game then plays on without saving, as it does for such a folder).
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out bool heldElsewhere)
    {
        heldElsewhere = false;
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, FileName);
            if (FileKind.Of(path, out _) is not (FileKindResult.Regular or FileKindResult.Missing)) return null;
            return HeldByThisProcess = new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1));
        }
        catch (IOException ex) when (IsSharingViolation(ex))
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    // Windows: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION. Linux and macOS: the lock call's EWOULDBLOCK.
    static bool IsSharingViolation(IOException ex) => OperatingSystem.IsWindows()
        ? (ex.HResult & 0xFFFF) is 32 or 33
        : ex.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);

    public void Dispose()
    {
        if (HeldByThisProcess == this) HeldByThisProcess = null;
        _file.Dispose();
    }
}
