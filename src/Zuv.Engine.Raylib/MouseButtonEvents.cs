using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zuv.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace Zuv.Engine.Raylib;

/// <summary>
/// Counts the left button's presses and releases as GLFW delivers them, so a click whose press and
/// release arrive in one poll (xdotool, a touchpad's tap) is not lost: raylib keeps only a button's
/// last state, read once a frame. Raylib-cs binds no GLFW call and raylib's library does not export
/// GLFW, but its symbol table still names GLFW's functions: the setter is found there, checked against
/// an exported function's address, and given our callback, which hands every event on to raylib's.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    const int GlfwMouseButtonLeft = 0, GlfwPress = 1, GlfwRelease = 0;

    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _raylibCallback;
    static int _presses, _releases;
    static bool _warned;

    static Task? _search;

    /// <summary>Looks for GLFW's setter on another thread while the window opens (raylib must be loaded).</summary>
    public static void Prepare() => _search ??= Task.Run(() => FindSetter(out _));

    /// <summary>Puts the counting callback on the window just opened; false (with one warning) where it cannot.</summary>
    public static bool Install()
    {
        _presses = _releases = 0;
        _search?.Wait();
        var setter = FindSetter(out var why);
        var window = (IntPtr)RL.GetWindowHandle();
        if (setter == null || window == IntPtr.Zero)
        {
            if (!_warned) Log.Warning("[Window] a click shorter than a frame may be lost: " + (why ?? "the window has no handle"));
            _warned = true;
            return false;
        }
        _raylibCallback = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setter(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
        return true;
    }

    /// <summary>The left button's presses and releases since the last call.</summary>
    public static (int Presses, int Releases) Take()
    {
        var counts = (_presses, _releases);
        _presses = _releases = 0;
        return counts;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button == GlfwMouseButtonLeft)
        {
            if (action == GlfwPress) _presses++;
            else if (action == GlfwRelease) _releases++;
        }
        if (_raylibCallback != null) _raylibCallback(window, button, action, mods);
    }

    static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> _setter;
    static string? _setterProblem;
    static bool _searched;
    static readonly Lock Gate = new();

    static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> FindSetter(out string? problem)
    {
        lock (Gate) return FindSetterLocked(out problem);
    }

    static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> FindSetterLocked(out string? problem)
    {
        if (!_searched)
        {
            _searched = true;
            try { _setter = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)Locate("glfwSetMouseButtonCallback", out _setterProblem); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException or DllNotFoundException or EntryPointNotFoundException)
            {
                _setterProblem = e.Message;
            }
        }
        problem = _setterProblem;
        return _setter;
    }

    /// <summary>The address of a function of the loaded raylib library named in its symbol table (exported or not);
    /// zero unless an exported function found the same way sits where the loader put it.</summary>
    static IntPtr Locate(string name, out string? problem)
    {
        const string Check = "GetWindowHandle";
        var (path, loadBase) = LoadedRaylib();
        if (path is null) { problem = "raylib's library is not among the process's mappings"; return IntPtr.Zero; }
        var symbols = FunctionSymbols(File.ReadAllBytes(path), name, Check);
        if (!symbols.TryGetValue(name, out var offset) || !symbols.TryGetValue(Check, out var checkOffset))
        {
            problem = $"{Path.GetFileName(path)} names no {name}";
            return IntPtr.Zero;
        }
        var exported = NativeLibrary.GetExport(NativeLibrary.Load(path), Check);
        if (exported != (IntPtr)(loadBase + checkOffset))
        {
            problem = $"{Path.GetFileName(path)} is not laid out as its symbol table says";
            return IntPtr.Zero;
        }
        problem = null;
        return (IntPtr)(loadBase + offset);
    }

    /// <summary>The file of the raylib library this process loaded and the address its first byte is mapped at.</summary>
    static (string? Path, ulong Base) LoadedRaylib()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !Path.GetFileName(parts[5].Trim()).StartsWith("libraylib.so", StringComparison.Ordinal)) continue;
            if (ulong.Parse(parts[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture) != 0) continue;
            var start = ulong.Parse(parts[0].AsSpan(0, parts[0].IndexOf('-')), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            return (parts[5].Trim(), start);
        }
        return (null, 0);
    }

    /// <summary>The values of the named functions in a 64-bit little-endian ELF file's full symbol table.</summary>
    static Dictionary<string, ulong> FunctionSymbols(byte[] elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1) return found;
        var data = elf.AsSpan();
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(data[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(data[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(data[0x3C..]);
        for (int i = 0; i < shnum; i++)
        {
            var section = data.Slice(checked((int)shoff + i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != 2) continue; // SHT_SYMTAB
            int offset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]));
            int size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            var strings = data.Slice(checked((int)shoff + link * shentsize), 64);
            int stroff = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]));
            for (int s = offset; s + 24 <= offset + size; s += 24)
            {
                var symbol = data.Slice(s, 24);
                if ((symbol[4] & 0xF) != 2 || BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]) == 0) continue; // defined STT_FUNC only
                var name = data[(stroff + (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol))..];
                name = name[..name.IndexOf((byte)0)];
                foreach (var wanted in names)
                    if (name.Length == wanted.Length && System.Text.Encoding.ASCII.GetString(name) == wanted)
                        found[wanted] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return found;
    }
}
