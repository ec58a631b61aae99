using System.Runtime.InteropServices;

namespace Downtrack.Engine;

/// <summary>
/// The few file operations .NET does not offer on Unix: a hard link, flushing a folder's own entries and locking
/// a folder (.NET refuses to open a folder as a file, so its FlushToDisk never reaches one).
/// </summary>
internal static partial class PosixFiles
{
    /// <summary>Whether this platform has the POSIX calls below.</summary>
    public static bool Available => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    /// <summary>Makes <paramref name="link"/> a second name of <paramref name="existing"/>; false (with errno) where the file system refuses.</summary>
    public static bool TryLink(string existing, string link, out int error)
    {
        error = 0;
        if (Link(existing, link) == 0) return true;
        error = Marshal.GetLastPInvokeError();
        return false;
    }

    /// <summary>
    /// Flushes a folder's entries to disk, so a rename inside it survives a power cut. False where the folder
    /// cannot be opened or flushed (some file systems do not flush folders).
    /// </summary>
    public static bool TrySyncFolder(string folder)
    {
        int fd = OpenFolder(folder);
        if (fd < 0) return false;
        try { return Fsync(fd) == 0; }
        finally { _ = Close(fd); }
    }

    /// <summary>
    /// Takes an exclusive advisory lock on a folder (flock), waiting up to <paramref name="wait"/> while another
    /// process holds it. Null when the folder cannot be locked at all (<paramref name="busy"/> false: go on
    /// without) or stayed locked by someone else (<paramref name="busy"/> true).
    /// </summary>
    public static FolderLock? TryLockFolder(string folder, TimeSpan wait, out bool busy)
    {
        busy = false;
        int fd = OpenFolder(folder);
        if (fd < 0) return null;
        // Counted in naps, not read off a clock: the engine never reads the wall clock.
        long naps = (long)(wait.TotalMilliseconds / NapMilliseconds);
        for (long nap = 0; ; nap++)
        {
            if (Flock(fd, LockExclusive | LockNonBlocking) == 0) return new FolderLock(fd);
            int error = Marshal.GetLastPInvokeError();
            if (error != WouldBlock || nap >= naps)
            {
                _ = Close(fd);
                busy = error == WouldBlock;
                return null;
            }
            Thread.Sleep(NapMilliseconds);
        }
    }

    /// <summary>A held folder lock; disposing releases it (closing the descriptor drops the flock).</summary>
    public sealed class FolderLock : IDisposable
    {
        private int _fd;
        internal FolderLock(int fd) => _fd = fd;

        public void Dispose()
        {
            if (_fd < 0) return;
            _ = Close(_fd);
            _fd = -1;
        }
    }

    /// <summary>
    /// Opens a folder read-only (O_RDONLY is 0 everywhere) and close-on-exec: a child process started meanwhile
    /// must not inherit the descriptor, or it would keep holding the folder's lock for as long as it runs.
    /// </summary>
    private static int OpenFolder(string folder) => Open(folder, OperatingSystem.IsLinux() ? 0x80000 : OperatingSystem.IsMacOS() ? 0x1000000 : 0x100000);

    private const int LockExclusive = 2, LockNonBlocking = 4, NapMilliseconds = 5;
    private static int WouldBlock => OperatingSystem.IsLinux() ? 11 : 35;

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Link(string existing, string link);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
