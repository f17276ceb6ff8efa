using Quillmere.Lua;

namespace Quillmere.Shell.Emulation;

/// <summary>
/// The emulated phone's own controls, for scripts and tools of a desktop run: which profile it is,
/// how it is turned, and turning it (as F9 does). Without an emulated phone it reports nothing and
/// turns nothing.
/// </summary>
[LuaExport]
public static class EmulatedDevice
{
    /// <summary>True on a run that emulates a phone.</summary>
    public static bool IsEmulated => AndroidEmulation.Phone is not null;

    /// <summary>The profile's name ("notch", ...), or the empty text.</summary>
    public static string ProfileName => AndroidEmulation.Phone?.Profile.Name ?? string.Empty;

    /// <summary>Degrees the phone is turned from upright (0, 90, 180, 270); 0 without a phone.</summary>
    public static int Rotation => AndroidEmulation.Phone?.Rotation ?? 0;

    /// <summary>Turns the phone a quarter; false without a phone.</summary>
    public static bool Rotate()
    {
        if (AndroidEmulation.Phone is not { } phone) return false;
        phone.Rotate();
        return true;
    }
}
