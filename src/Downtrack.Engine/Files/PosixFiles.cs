using System.Runtime.InteropServices;

namespace Downtrack.Engine;

/// <summary>
/// The few file operations .NET does not offer on Unix: a hard link, and flushing a folder's own entries
/// (.NET refuses to open a folder as a file, so its FlushToDisk never reaches one).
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
        // O_RDONLY is 0 on every POSIX system; a folder opens read-only like any file.
        int fd = Open(folder, 0);
        if (fd < 0) return false;
        try { return Fsync(fd) == 0; }
        finally { _ = Close(fd); }
    }

    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Link(string existing, string link);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
