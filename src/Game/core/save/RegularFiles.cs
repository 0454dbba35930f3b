using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

/// <summary>
/// The save reads only plain files and writes only into plain folders of the data folder. A symbolic link
/// (or a folder, a device, a pipe) where a save file should be is not a save file: it is never followed,
/// so a link can neither feed the game bytes from elsewhere nor make it write outside its folder.
/// </summary>
internal static class RegularFiles
{
    /// <summary>Something (a file, a folder or a link, even a dangling one) has this name.</summary>
    public static bool EntryExists(string path)
    {
        var info = new FileInfo(path);
        return info.Exists || info.LinkTarget != null || Directory.Exists(path);
    }

    /// <summary>The name is a symbolic link (dangling or not).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (IOException) { return false; }
    }

    /// <summary>The name is a plain file itself (not a link to one).</summary>
    public static bool IsRegularFile(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.LinkTarget != null) return false;
        var attributes = info.Attributes;
        return (attributes & (FileAttributes.Directory | FileAttributes.ReparsePoint | FileAttributes.Device)) == 0;
    }

    /// <summary>The name is a plain folder itself (not a link to one).</summary>
    public static bool IsRealDirectory(string path)
    {
        var info = new DirectoryInfo(path);
        return info.Exists && info.LinkTarget == null && (info.Attributes & FileAttributes.ReparsePoint) == 0;
    }

    /// <summary>
    /// The bytes of the plain file <paramref name="path"/>. A missing name throws <see cref="FileNotFoundException"/>;
    /// anything else under that name (a link, a folder, a pipe) throws <see cref="SaveDamagedException"/>.
    /// </summary>
    public static byte[] Read(string path)
    {
        if (!IsRegularFile(path))
        {
            if (!EntryExists(path)) throw new FileNotFoundException($"{Path.GetFileName(path)} is missing", path);
            throw new SaveDamagedException($"{Path.GetFileName(path)} is not a plain file (a link or another kind of entry); it is not followed");
        }
        using var handle = OpenNoFollow(path);
        long length = RandomAccess.GetLength(handle);
        if (length > MaxFileBytes) throw new SaveDamagedException($"{Path.GetFileName(path)} is too large for a save file ({length} bytes)");
        var bytes = new byte[length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
            if (n == 0) break;
            read += n;
        }
        return read == bytes.Length ? bytes : bytes[..read];
    }

    /// <summary>Save files are a few kilobytes; anything far beyond that is not one.</summary>
    private const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Opens for reading without following a link that took the name since it was checked (Linux: O_NOFOLLOW;
    /// elsewhere the check just made stands).
    /// </summary>
    private static SafeFileHandle OpenNoFollow(string path)
    {
        if (OperatingSystem.IsLinux() && NoFollowFlags() is { } flags)
        {
            int fd = Open(path, flags);
            if (fd < 0)
            {
                int error = Marshal.GetLastPInvokeError();
                if (error == ELOOP) throw new SaveDamagedException($"{Path.GetFileName(path)} became a link; it is not followed");
                if (error == ENOENT) throw new FileNotFoundException($"{Path.GetFileName(path)} is missing", path);
                throw new IOException($"{Path.GetFileName(path)} cannot be opened (error {error})");
            }
            return new SafeFileHandle(fd, ownsHandle: true);
        }
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    private const int ENOENT = 2;
    private const int ELOOP = 40;

    // O_RDONLY | O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC; O_NOFOLLOW differs between the architectures.
    private static int? NoFollowFlags() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => 0x20000 | 0x800 | 0x80000,
        Architecture.Arm64 or Architecture.Arm => 0x8000 | 0x800 | 0x80000,
        _ => null,
    };

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
