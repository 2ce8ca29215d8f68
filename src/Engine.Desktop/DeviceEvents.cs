using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Every key and mouse-button change of the window, in the order the system reported it. raylib keeps
/// only the state as of its last poll, so a tap (down and up between two frames) would leave no trace;
/// this listens where raylib listens, in the window library's callbacks, and passes each event on to
/// raylib's own handler. The window library is linked into raylib's native file without exports; its
/// setters are found by name in that file's symbol table. Where they cannot be found (another system, a
/// stripped build), <see cref="TryInstall"/> returns null and the backend reads states once a frame.
/// </summary>
internal sealed unsafe class DeviceEvents : IDisposable
{
    /// <summary>A key (raylib's code) or mouse button (0 left, 1 right, 2 middle) went down or up, with the mouse where it was.</summary>
    internal readonly record struct Change(bool IsKey, int Code, bool Down, Vector2 Mouse);

    private delegate void ButtonCallback(nint window, int button, int action, int mods);
    private delegate void KeyCallback(nint window, int key, int scancode, int action, int mods);

    private const int Release = 0, Press = 1;

    private readonly delegate* unmanaged<nint, nint, nint> _setButtonCallback;
    private readonly delegate* unmanaged<nint, nint, nint> _setKeyCallback;
    private readonly nint _window;
    private readonly ButtonCallback _onButton;   // kept alive while the window library holds its thunk
    private readonly KeyCallback _onKey;
    private readonly nint _raylibButton, _raylibKey;   // raylib's own handlers, called first
    private readonly List<Change> _pending = new();
    private bool _disposed;

    private DeviceEvents(nint setButton, nint setKey, nint window)
    {
        _setButtonCallback = (delegate* unmanaged<nint, nint, nint>)setButton;
        _setKeyCallback = (delegate* unmanaged<nint, nint, nint>)setKey;
        _window = window;
        _onButton = OnButton;
        _onKey = OnKey;
        _raylibButton = _setButtonCallback(window, Marshal.GetFunctionPointerForDelegate(_onButton));
        _raylibKey = _setKeyCallback(window, Marshal.GetFunctionPointerForDelegate(_onKey));
    }

    /// <summary>Listens to the open window's events, or returns null where the callbacks cannot be reached.</summary>
    public static DeviceEvents? TryInstall()
    {
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0 || !OperatingSystem.IsLinux()) return null;
        try
        {
            var library = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(library, "GetWindowHandle");
            if (MappedFile(anchor) is not { } path) return null;
            var symbols = ElfSymbols.Read(path, "GetWindowHandle", "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
            if (symbols.Count != 3) return null;
            nint load = anchor - (nint)symbols["GetWindowHandle"];
            return new DeviceEvents(load + (nint)symbols["glfwSetMouseButtonCallback"], load + (nint)symbols["glfwSetKeyCallback"], window);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Moves the changes since the last call, oldest first, into <paramref name="into"/>.</summary>
    public void Drain(List<Change> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }

    private void OnButton(nint window, int button, int action, int mods)
    {
        if (_raylibButton != 0) ((delegate* unmanaged<nint, int, int, int, void>)_raylibButton)(window, button, action, mods);
        if (action is Press or Release) _pending.Add(new Change(false, button, action == Press, Raylib.GetMousePosition()));
    }

    private void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (_raylibKey != 0) ((delegate* unmanaged<nint, int, int, int, int, void>)_raylibKey)(window, key, scancode, action, mods);
        // Repeats while a key is held are not changes.
        if (action is Press or Release) _pending.Add(new Change(true, key, action == Press, Raylib.GetMousePosition()));
    }

    /// <summary>Gives raylib its handlers back.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _setButtonCallback(_window, _raylibButton);
        _setKeyCallback(_window, _raylibKey);
    }

    // The file mapped at an address of this process.
    private static string? MappedFile(nint address)
    {
        ulong at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var from)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var to)) continue;
            if (at < from || at >= to) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}

/// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;

    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        if (span.Length < 64 || !span[..4].SequenceEqual((ReadOnlySpan<byte>)[0x7F, (byte)'E', (byte)'L', (byte)'F']) || span[4] != 2 || span[5] != 1)
            throw new FormatException(path + " is not a 64-bit little-endian ELF file");
        ulong sectionsAt = U64(span, 0x28);
        int entrySize = U16(span, 0x3A), count = U16(span, 0x3C);
        var wanted = new HashSet<string>(names);
        var found = new Dictionary<string, ulong>();
        for (int i = 0; i < count; i++)
        {
            var header = Slice(span, sectionsAt + (ulong)(i * entrySize), 64);
            if (U32(header, 4) != SymbolTable) continue;
            var table = Slice(span, U64(header, 0x18), U64(header, 0x20));
            var linkHeader = Slice(span, sectionsAt + (ulong)(U32(header, 0x28) * entrySize), 64);
            var strings = Slice(span, U64(linkHeader, 0x18), U64(linkHeader, 0x20));
            for (int s = 0; s + 24 <= table.Length; s += 24)
            {
                var symbol = table.Slice(s, 24);
                ulong value = U64(symbol, 8);
                if (value == 0) continue;
                var name = strings[(int)U32(symbol, 0)..];
                int end = name.IndexOf((byte)0);
                if (end < 0) continue;
                var text = System.Text.Encoding.ASCII.GetString(name[..end]);
                if (wanted.Contains(text)) found.TryAdd(text, value);
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> span, ulong at, ulong length)
    {
        if (at > (ulong)span.Length || length > (ulong)span.Length - at) throw new FormatException("an ELF section lies outside the file");
        return span.Slice((int)at, (int)length);
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    private static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    private static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
