using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quarry.Engine.Hosts;

/// <summary>
/// Counts mouse-button presses as the window system reports them. The window library keeps only
/// the state of each button at the moment the frame samples it, so a click whose press and release
/// both arrive between two frames (a quick click, a touchpad tap) is never seen down. Its own
/// windowing layer reports every press to a callback; we put ours in front of it and pass every
/// event on unchanged.
/// The windowing layer is linked inside the native library without exported names. Its callback
/// setter is found through the library's symbol table, only where that table is present (Linux
/// builds); the address is checked against two exported functions first. Anywhere else, or when
/// anything does not match, nothing is installed and clicks are read from the sampled state.
/// </summary>
internal static unsafe class GlfwButtonEvents
{
    private const int GlfwPress = 1;
    private const string Setter = "glfwSetMouseButtonCallback";

    private static readonly int[] Pending = new int[8];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _next;
    private static nint _window;
    private static nint _setter;
    private static string? _setterProblem;

    /// <summary>True while the counter sits on the window that is open now.</summary>
    public static bool Installed => _window != 0 && _window == (nint)Raylib.GetWindowHandle();

    /// <summary>Takes the presses of a button counted since the last call.</summary>
    public static int TakePresses(int button)
    {
        if ((uint)button >= (uint)Pending.Length) return 0;
        var n = Pending[button];
        Pending[button] = 0;
        return n;
    }

    /// <summary>Installs the counter on the open window; null when installed, otherwise why not.</summary>
    public static string? Install()
    {
        if (!OperatingSystem.IsLinux()) return "the window library's event callbacks are reachable on Linux only";
        try
        {
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return "there is no window";
            // Looked up once per process: the library does not move while it is loaded.
            if (_setter == 0 && _setterProblem is null) _setter = FindSetter(out _setterProblem);
            if (_setter == 0) return _setterProblem ?? "the callback setter was not found";
            var setter = _setter;
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setter;
            delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnButton;
            var previous = set(window, ours);
            if ((nint)previous == (nint)ours)
            {
                // Already in place on this window.
                _window = window;
                return null;
            }
            if (previous == null)
            {
                // Nobody was listening, so the window library's own button state would stop
                // updating behind us: put things back as they were.
                set(window, null);
                return "the window library had no button callback to pass events on to";
            }
            // The window library's own handler: the same function for every window of the process.
            _next = previous;
            _window = window;
            Array.Clear(Pending);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or FormatException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            return $"{e.GetType().Name}: {e.Message}";
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Runs inside the window's event poll on the main thread; nothing here can throw.
        if (action == GlfwPress && (uint)button < (uint)Pending.Length) Pending[button]++;
        _next(window, button, action, mods);
    }

    private static nint FindSetter(out string? why)
    {
        why = null;
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var init) || !NativeLibrary.TryGetExport(lib, "CloseWindow", out var close))
        {
            why = "the window library's exports were not found";
            return 0;
        }
        var mappings = Mappings();
        var file = mappings.FirstOrDefault(m => m.Contains(init)).Path;
        if (string.IsNullOrEmpty(file) || !File.Exists(file))
        {
            why = "the window library's file was not found";
            return 0;
        }
        var symbols = ReadSymbols(File.ReadAllBytes(file), "InitWindow", "CloseWindow", Setter);
        if (symbols.Count < 3)
        {
            why = "the window library carries no symbol table for its event callbacks";
            return 0;
        }
        // Where the file was loaded: both exported functions must agree on it.
        var bias = init - (nint)symbols["InitWindow"];
        if (close - (nint)symbols["CloseWindow"] != bias)
        {
            why = "the window library's symbol table does not match the loaded library";
            return 0;
        }
        var setter = bias + (nint)symbols[Setter];
        if (!mappings.Any(m => m.Executable && m.Path == file && m.Contains(setter)))
        {
            why = "the callback setter lies outside the loaded library's code";
            return 0;
        }
        return setter;
    }

    private readonly record struct Mapping(nint Start, nint End, bool Executable, string Path)
    {
        public bool Contains(nint address) => (nuint)address >= (nuint)Start && (nuint)address < (nuint)End;
    }

    private static List<Mapping> Mappings()
    {
        var list = new List<Mapping>();
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var range = parts[0].Split('-');
            list.Add(new Mapping(
                (nint)ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                (nint)ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                parts[1].Contains('x'),
                parts[5].Trim()));
        }
        return list;
    }

    /// <summary>Values of the named function symbols in a little-endian 64-bit ELF file's full symbol table.</summary>
    internal static Dictionary<string, ulong> ReadSymbols(ReadOnlySpan<byte> elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007fELF"u8) || elf[4] != 2 || elf[5] != 1) return found;
        var shoff = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]));
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (shentsize < 64) return found;
        for (var s = 0; s < shnum; s++)
        {
            var sh = elf.Slice(checked(shoff + s * shentsize), 64);
            const uint SymbolTable = 2;
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTable) continue;
            var offset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]));
            var size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]));
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var entsize = (int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (entsize < 24 || link >= shnum) continue;
            var strSh = elf.Slice(checked(shoff + link * shentsize), 64);
            var strings = elf.Slice(checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..])), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..])));
            var table = elf.Slice(offset, size);
            for (var i = 0; i + entsize <= table.Length; i += entsize)
            {
                var sym = table.Slice(i, entsize);
                const int Function = 2;
                if ((sym[4] & 0xF) != Function) continue;
                var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0) continue;
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = rest[..(end < 0 ? rest.Length : end)];
                foreach (var wanted in names)
                {
                    if (!found.ContainsKey(wanted) && name.Length == wanted.Length && System.Text.Encoding.ASCII.GetString(name) == wanted)
                        found[wanted] = value;
                }
            }
        }
        return found;
    }
}
