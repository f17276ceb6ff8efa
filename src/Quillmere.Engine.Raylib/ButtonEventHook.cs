using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Hears every mouse button press and release the window system reports, one by one. raylib keeps
/// only the state at the end of its event poll, so a click whose press and release fall into the
/// same poll (a fast tap, a scripted click) never shows as down. The window library's button
/// callback sees each change: this hook sits in front of raylib's own callback, queues the change
/// and hands it on, so raylib's state stays as it was.
///
/// The callback setter is internal to the native library (it is linked in, not exported): it is
/// found through the library's symbol table, next to an exported function whose address places the
/// table in memory. Where that fails (a stripped library, another platform) the backend reads the
/// end-of-poll state as before.
/// </summary>
internal sealed unsafe class ButtonEventHook
{
    private static readonly List<ButtonEventHook> Live = [];

    private readonly List<InputChange> _events = [];
    private readonly nint _window;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int, int, void> _next;

    private ButtonEventHook(nint window, nint next)
    {
        _window = window;
        _next = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)next;
    }

    /// <summary>Installs the hook on the open window; null (with the reason logged) where it cannot.</summary>
    public static ButtonEventHook? TryInstall()
    {
        var functions = NativeInternals.Find(out string? why, "glfwSetMouseButtonCallback");
        return functions is null ? Unavailable(why!) : TryInstall(functions[0]);
    }

    /// <summary>The same with the callback setter already found.</summary>
    public static ButtonEventHook? TryInstall(nint setter)
    {
        var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setter;
        var window = (nint)Raylib_cs.Raylib.GetWindowHandle();
        if (window == 0) return Unavailable("no window handle");
        // The previous callback comes back from the setter: install, then keep it for chaining.
        nint previous = set(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        if (previous == 0)
        {
            set(window, 0);
            return Unavailable("the window had no button callback");
        }
        var hook = new ButtonEventHook(window, previous);
        lock (Live) Live.Add(hook);
        return hook;
    }

    private static ButtonEventHook? Unavailable(string why)
    {
        EngineLog.Info("Button presses are read once per frame ({0}): a click shorter than a frame may be missed.", why);
        return null;
    }

    /// <summary>Moves the changes heard since the last call into <paramref name="into"/>.</summary>
    public void Drain(List<InputChange> into)
    {
        into.AddRange(_events);
        _events.Clear();
    }

    /// <summary>Stops queueing for this window (it is closing).</summary>
    public void Remove()
    {
        lock (Live) Live.Remove(this);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        ButtonEventHook? hook = null;
        lock (Live)
            foreach (var h in Live)
                if (h._window == window) { hook = h; break; }
        if (hook is null) return;
        // The window system numbers left, right, middle as the engine does; 1 is a press, 0 a release.
        if ((uint)button < Input.ButtonCount && action is 0 or 1)
            hook._events.Add(action == 1 ? InputChange.ButtonDown(button) : InputChange.ButtonUp(button));
        hook._next(window, button, action, mods);
    }

}

/// <summary>
/// Functions linked into the native raylib library but not exported (the window library's), found
/// through its symbol table next to an exported function whose address places the table in memory.
/// </summary>
internal static class NativeInternals
{
    private const string Anchor = "IsMouseButtonDown";

    /// <summary>The addresses of the named functions, in order; null with the reason where one cannot be found.</summary>
    public static nint[]? Find(out string? why, params string[] names)
    {
        try
        {
            why = null;
            if (!OperatingSystem.IsLinux()) return Fail(out why, "not on Linux");
            var library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(library, Anchor);
            var path = MappedPath(anchor);
            if (path is null) return Fail(out why, "the library's file was not found");
            var symbols = ElfSymbols.Read(path, [Anchor, .. names]);
            if (symbols is null) return Fail(out why, "the library has no symbol table");
            var bias = anchor - (nint)symbols[0];
            return symbols[1..].Select(s => bias + (nint)s).ToArray();
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException or UnauthorizedAccessException or InvalidDataException)
        {
            return Fail(out why, e.Message);
        }
    }

    private static nint[]? Fail(out string? why, string reason)
    {
        why = reason;
        return null;
    }

    /// <summary>The file a loaded library was mapped from, by the mapping that holds one of its functions.</summary>
    private static string? MappedPath(nint function)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode path"
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var start)) continue;
            if (!ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var end)) continue;
            if ((ulong)function < start || (ulong)function >= end) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}

/// <summary>Reads symbol values from a 64-bit little-endian ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTableType = 2;

    /// <summary>The values of the named symbols, in order; null when the file has no symbol table or lacks one of them.</summary>
    public static ulong[]? Read(string path, params string[] names)
    {
        var bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        if (span.Length < 64 || !span[..4].SequenceEqual("\u007fELF"u8) || span[4] != 2 || span[5] != 1)
            throw new InvalidDataException($"'{path}' is not a 64-bit little-endian ELF file.");
        ulong sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var wanted = names.Select(n => System.Text.Encoding.ASCII.GetBytes(n)).ToArray();
        var found = new ulong[names.Length];
        int missing = names.Length;
        for (int i = 0; i < count; i++)
        {
            var section = Slice(span, sectionTable + (ulong)(i * entrySize), 64, path);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTableType) continue;
            var table = Slice(span, BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]), path);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            var linked = Slice(span, sectionTable + (ulong)(link * entrySize), 64, path);
            var strings = Slice(span, BinaryPrimitives.ReadUInt64LittleEndian(linked[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(linked[0x20..]), path);
            for (int at = 0; at + 24 <= table.Length && missing > 0; at += 24)
            {
                var symbol = table.Slice(at, 24);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= strings.Length) continue;
                var name = strings[nameAt..];
                int end = name.IndexOf((byte)0);
                if (end >= 0) name = name[..end];
                for (int n = 0; n < names.Length; n++)
                {
                    if (found[n] != 0 || !name.SequenceEqual(wanted[n])) continue;
                    found[n] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                    missing--;
                }
            }
        }
        return missing == 0 ? found : null;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, ulong offset, ulong length, string path) =>
        offset + length <= (ulong)file.Length
            ? file.Slice((int)offset, (int)length)
            : throw new InvalidDataException($"'{path}' has a section past its end.");
}
