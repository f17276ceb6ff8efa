using System.Globalization;
using Quillmere.Engine;

namespace Quillmere.Shell.Emulation;

/// <summary>
/// What the emulated phone's side saw: every report, game event and SDK answer, one line each in
/// "emulated-phone.log" in the writable folder, and in the engine log at info level.
/// </summary>
public sealed class DeviceLog
{
    public const string FileName = "emulated-phone.log";

    private readonly object _lock = new();
    private bool _failed;

    public DeviceLog(string folder) => FilePath = Path.Combine(folder, FileName);

    public string FilePath { get; }

    /// <summary>Writes one line: the time, the kind ("TessalLog", "doGameEvent", "onSDKCallback", ...) and the text.</summary>
    public void Write(string kind, string text)
    {
        EngineLog.Info("Emulated phone {0}: {1}", kind, text);
        string oneLine = text.Replace("\r\n", "\n").Replace("\n", "\\n");
#pragma warning disable RS0030 // the device log carries the local time, as a phone's log does
        string line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {kind} {oneLine}{Environment.NewLine}");
#pragma warning restore RS0030
        lock (_lock)
        {
            if (_failed) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Reported once, as a warning: an error would be reported to the phone and logged here again.
                _failed = true;
                EngineLog.Warning("The emulated phone's log {0} cannot be written: {1}", FilePath, e.Message);
            }
        }
    }
}
