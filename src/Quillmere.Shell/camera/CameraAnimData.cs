namespace Quillmere.Shell;

/// <summary>
/// One shake's parameters: per axis an amplitude (swing, world units: the offset stays within
/// ±swing) and a rate (full oscillations per second). A fading shake writes its current swings
/// back into the record it plays.
/// </summary>
[Quillmere.Lua.LuaExport]
public sealed class CameraAnimData
{
    public int xRate { get; set; }
    public float xSwing { get; set; }
    public int yRate { get; set; }
    public float ySwing { get; set; }
    public int zRate { get; set; }
    public float zSwing { get; set; }
}
