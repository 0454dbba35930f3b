using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

/// <summary>
/// What the save needs from the file system beyond what .NET offers.
/// <list type="bullet">
/// <item><see cref="Flush"/>: flushing a file puts its bytes on disk, but on Linux and macOS the name that
/// points at them is part of its folder and reaches the disk only with the folder's own flush. Without it
/// a power cut can undo a rename the program already counted on.</item>
/// <item><see cref="TryLink"/>: a second name for a file. Renaming over a file frees its storage there and
/// then, which on a journalling file system costs about as much as flushing it. A file that still has
/// another name is only unlinked, so the rename is quick and the storage is freed later, off the path
/// of the save.</item>
/// <item><see cref="StartWriteback"/>: on Linux, starts writing a file's bytes to the disk without waiting,
/// so that the flush that follows mostly waits for the journal alone.</item>
/// </list>
/// </summary>
internal static class FolderEntries
{
    private const int O_RDONLY = 0;
    private const int EINVAL = 22;
    private const int ENOTSUP_LINUX = 95;
    private const int ENOTSUP_MAC = 45;
    private const uint SYNC_FILE_RANGE_WRITE = 2;

    /// <summary>Flushes <paramref name="folder"/>'s entries to disk; throws <see cref="IOException"/> when the disk reports a failure.</summary>
    public static void Flush(string folder)
    {
        // Windows journals folder changes itself, and a folder cannot be opened for flushing there.
        if (OperatingSystem.IsWindows()) return;
        int fd = Open(folder, O_RDONLY);
        if (fd < 0) throw new IOException($"{folder} cannot be opened to flush it to disk (error {Marshal.GetLastPInvokeError()})");
        try
        {
            if (Fsync(fd) == 0) return;
            int error = Marshal.GetLastPInvokeError();
            // Some file systems keep folder entries in a way that has nothing to flush and say so.
            if (error is EINVAL or ENOTSUP_LINUX or ENOTSUP_MAC) return;
            throw new IOException($"{folder} could not be flushed to disk (error {error})");
        }
        finally
        {
            _ = Close(fd);
        }
    }

    /// <summary>
    /// Gives the file <paramref name="existing"/> the additional name <paramref name="extraName"/> (same file
    /// system). False when there is no such file or the file system has no hard links; nothing changes then.
    /// </summary>
    public static bool TryLink(string existing, string extraName)
    {
        if (OperatingSystem.IsWindows()) return false;
        return Link(existing, extraName) == 0;
    }

    /// <summary>Starts writing the file's bytes out (Linux); elsewhere, and on any error, does nothing. It promises nothing: only a flush does.</summary>
    public static void StartWriteback(SafeFileHandle file)
    {
        if (!OperatingSystem.IsLinux()) return;
        bool added = false;
        try
        {
            file.DangerousAddRef(ref added);
            _ = SyncFileRange((int)file.DangerousGetHandle(), 0, 0, SYNC_FILE_RANGE_WRITE);
        }
        finally
        {
            if (added) file.DangerousRelease();
        }
    }

    [DllImport("libc", EntryPoint = "sync_file_range", SetLastError = true)]
    private static extern int SyncFileRange(int fd, long offset, long nbytes, uint flags);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string extraName);
}
