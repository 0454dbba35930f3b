using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using RL = Raylib_cs.Raylib;

namespace Menagerie.Engine.Raylib;

/// <summary>
/// Sees every mouse button press and release as the window system reports it, also a click pressed and
/// released between two frames. raylib keeps only the button state at the end of its event poll, so such a
/// click is invisible through its API (its gesture system sets and clears the tap inside the same poll too).
/// raylib links GLFW in without exporting it, but on Linux its symbol table still names GLFW's functions:
/// the hook finds <c>glfwSetMouseButtonCallback</c> there and puts its own callback in front of raylib's,
/// which it then calls, so raylib behaves exactly as before. Where that cannot be done (another platform, a
/// stripped library) <see cref="TryInstall"/> says why and the host reads the button state as before.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_Previous;
    private static Action<int, bool>? s_Sink;
    private static bool s_Installed;

    /// <summary>Installs the hook for the current raylib window; <paramref name="sink"/> gets (button, pressed).</summary>
    public static bool TryInstall(Action<int, bool> sink, out string why)
    {
        why = "";
        if (s_Installed) { s_Sink = sink; return true; }
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess)
        {
            why = "only the Linux library's symbol table is read";
            return false;
        }
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(RL).Assembly, null);
            nint poll = NativeLibrary.GetExport(lib, "PollInputEvents");
            var path = MappedFileOf(poll);
            if (path == null) { why = "the raylib library was not found among the process's mappings"; return false; }
            var symbols = ElfSymbols.ReadFunctions(path, "PollInputEvents", "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
            if (symbols == null) { why = "the raylib library has no symbol table"; return false; }
            if (!symbols.TryGetValue("PollInputEvents", out var pollValue) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var setValue)
                || !symbols.TryGetValue("glfwGetCurrentContext", out var contextValue))
            {
                why = "GLFW's functions are not named in raylib's symbol table";
                return false;
            }
            nint imageBase = poll - (nint)pollValue;
            var getContext = (delegate* unmanaged[Cdecl]<nint>)(imageBase + (nint)contextValue);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(imageBase + (nint)setValue);
            nint window = getContext();
            if (window == 0) { why = "raylib's window has no current GLFW context"; return false; }
            var previous = setCallback(window, &OnButton);
            if (previous == null)
            {
                // raylib always sets its own; without it this is not the window we think it is.
                setCallback(window, null);
                why = "raylib's own mouse callback was not in place";
                return false;
            }
            s_Previous = previous;
            s_Sink = sink;
            s_Installed = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>Stops passing events on (the window is closing); raylib's callback keeps being called.</summary>
    public static void Detach() => s_Sink = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // raylib first, so its state (and the pointer position it keeps) is what it always was.
        if (s_Previous != null) s_Previous(window, button, action, mods);
        try
        {
            // GLFW: 0 release, 1 press (2 would be a repeat, which buttons do not send).
            if (action is 0 or 1) s_Sink?.Invoke(button, action == 1);
        }
        catch (Exception e)
        {
            // An exception must not cross into native code.
            Debug.LogException(e);
        }
    }

    /// <summary>The file mapped at an address of this process (from /proc/self/maps).</summary>
    private static string? MappedFileOf(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            ulong lo = Convert.ToUInt64(line[..dash], 16), hi = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (a < lo || a >= hi) continue;
            int slash = line.IndexOf('/');
            return slash >= 0 ? line[slash..].Trim() : null;
        }
        return null;
    }
}

/// <summary>Reads the values of named function symbols from an ELF64 little-endian file's symbol table.</summary>
internal static class ElfSymbols
{
    private const uint SHT_SYMTAB = 2;
    private const int STT_FUNC = 2;

    /// <summary>Name → value of the functions asked for that the table defines; null without a symbol table.</summary>
    public static Dictionary<string, ulong>? ReadFunctions(string path, params string[] names)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 64 || bytes[0] != 0x7F || bytes[1] != (byte)'E' || bytes[2] != (byte)'L' || bytes[3] != (byte)'F' || bytes[4] != 2 || bytes[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        var span = bytes.AsSpan();
        ulong shoff = BitConverter.ToUInt64(bytes, 0x28);
        int shentsize = BitConverter.ToUInt16(bytes, 0x3A), shnum = BitConverter.ToUInt16(bytes, 0x3C);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            int sh = checked((int)shoff + i * shentsize);
            if (BitConverter.ToUInt32(bytes, sh + 4) != SHT_SYMTAB) continue;
            long offset = (long)BitConverter.ToUInt64(bytes, sh + 0x18), size = (long)BitConverter.ToUInt64(bytes, sh + 0x20);
            int link = (int)BitConverter.ToUInt32(bytes, sh + 0x28);
            long entsize = (long)BitConverter.ToUInt64(bytes, sh + 0x38);
            int strSh = checked((int)shoff + link * shentsize);
            long strOffset = (long)BitConverter.ToUInt64(bytes, strSh + 0x18);
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            for (long s = offset; s + entsize <= offset + size && entsize >= 24; s += entsize)
            {
                int at = checked((int)s);
                byte info = bytes[at + 4];
                ulong value = BitConverter.ToUInt64(bytes, at + 8);
                if ((info & 0xF) != STT_FUNC || value == 0) continue;
                int nameAt = checked((int)(strOffset + BitConverter.ToUInt32(bytes, at)));
                int end = span[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = Encoding.ASCII.GetString(bytes, nameAt, end);
                if (wanted.Contains(name)) found[name] = value;
            }
            return found;
        }
        return null;
    }
}
