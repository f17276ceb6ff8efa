namespace Quillmere.Lua;

/// <summary>
/// Explains why precompiled script bytes were refused. The virtual machine refuses bytecode built
/// by a machine of the other pointer width (or byte order, or format version) with no more than
/// "cannot load incompatible bytecode"; this says which of them it was.
/// </summary>
public static class LuaBytecode
{
    private const byte FormatVersion = 2;
    private const int BigEndianFlag = 0x01;
    // Two-slot frames: set by the 64-bit (8-byte pointer) virtual machine, clear by the 32-bit one.
    private const int WideFrameFlag = 0x08;

    /// <summary>True when the bytes start with the bytecode signature (ESC 'L' 'J').</summary>
    public static bool IsBytecode(ReadOnlySpan<byte> code) => code.Length >= 3 && code[0] == 0x1B && code[1] == (byte)'L' && code[2] == (byte)'J';

    /// <summary>
    /// Called when loading <paramref name="code"/> failed: for bytecode, the reason in words (the
    /// flags that differ from what this machine wrote are the ones it refused); null for source
    /// text or when the header explains nothing, so the machine's own message stands.
    /// </summary>
    public static string? Refusal(ReadOnlySpan<byte> code, string chunkName)
    {
        if (!IsBytecode(code)) return null;
        string name = chunkName.TrimStart('@', '=');
        if (code.Length < 5) return $"{name}: truncated bytecode";
        if (code[3] != FormatVersion)
            return $"{name}: bytecode of format version {code[3]}; this process runs format version {FormatVersion}";
        int flags = code[4];
        if ((flags & BigEndianFlag) != (BitConverter.IsLittleEndian ? 0 : BigEndianFlag))
            return $"{name}: bytecode built for the other byte order";
        int builtFor = (flags & WideFrameFlag) != 0 ? 8 : 4;
        if (builtFor != IntPtr.Size)
            return $"{name}: bytecode built for {builtFor}-byte pointers cannot run in this process, which runs scripts with "
                + $"{IntPtr.Size}-byte pointers (use the copy built for this width: lua/ holds 8-byte, lua32/ 4-byte bytecode)";
        return null;
    }
}
