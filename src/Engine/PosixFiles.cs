using System.Runtime.InteropServices;

namespace Coaster.Engine;

/// <summary>
/// The few file-system calls the save store needs that .NET does not offer: flushing a folder
/// (so that renames inside it survive a power cut), hard links, and an advisory lock on a folder.
/// .NET refuses to open a directory as a file, hence the direct calls. Elsewhere than on Linux
/// and macOS these do nothing (or report that they cannot), and callers fall back.
/// </summary>
internal static partial class PosixFiles
{
    // O_RDONLY | O_CLOEXEC: the handle is not inherited by programs the game starts.
    private static int ReadOnlyCloseOnExec => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
    private const int LockExclusive = 2;                   // LOCK_EX
    private const int LockNonBlocking = 4;                 // LOCK_NB
    private const int NotSupportedHere = 22;               // EINVAL
    private const int ReadOnlyFileSystem = 30;             // EROFS
    private const int WouldBlock = 11;                     // EWOULDBLOCK on Linux
    private const int WouldBlockMac = 35;

    private static bool Available => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>
    /// Makes the entries of a folder (new names, renames) durable. Folders and file systems that
    /// cannot be flushed this way are passed over; an I/O error is thrown, since then nothing
    /// written there can be trusted.
    /// </summary>
    public static void SyncFolder(string folder)
    {
        if (!Available)
            return;
        int fd = Open(folder, ReadOnlyCloseOnExec);
        if (fd < 0)
            return; // Not even readable: a rename there has already succeeded or failed on its own.
        try
        {
            if (Fsync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is not NotSupportedHere and not ReadOnlyFileSystem)
                    throw new IOException($"flushing the folder {folder} failed ({Marshal.GetPInvokeErrorMessage(errno)})");
            }
        }
        finally
        {
            Close(fd);
        }
    }

    /// <summary>Makes <paramref name="newPath"/> a second name of <paramref name="existing"/>; false when that is not possible.</summary>
    public static bool TryHardLink(string existing, string newPath) =>
        Available && Link(existing, newPath) == 0;

    /// <summary>
    /// Takes an exclusive advisory lock on a folder without waiting. Returns the open handle that
    /// holds it (close it to let go; the system lets go when the process ends), or -1 with
    /// <paramref name="heldElsewhere"/> true when another process holds it, or -1 with it false
    /// when folders cannot be locked here.
    /// </summary>
    public static int TryLockFolder(string folder, out bool heldElsewhere)
    {
        heldElsewhere = false;
        if (!Available)
            return -1;
        int fd = Open(folder, ReadOnlyCloseOnExec);
        if (fd < 0)
            return -1;
        if (Flock(fd, LockExclusive | LockNonBlocking) == 0)
            return fd;
        int errno = Marshal.GetLastPInvokeError();
        heldElsewhere = errno is WouldBlock or WouldBlockMac;
        Close(fd);
        return -1;
    }

    public static void CloseHandle(int fd)
    {
        if (fd >= 0)
            Close(fd);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Link(string existing, string newPath);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}
