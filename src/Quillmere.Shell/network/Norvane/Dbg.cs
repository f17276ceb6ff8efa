using System.Globalization;

namespace Norvane;

/// <summary>Levels of the plug-in log; a message is written when its level is at least <see cref="Dbg.debugLevel"/>.</summary>
public enum DEBUGLEVEL
{
    DEBUG = 0,
    INFO = 1,
    WARNING = 2,
    ERROR = 3,
    NOLOG = 4,
}

/// <summary>
/// The network plug-in's levelled log. Every line starts with the local time in brackets so that
/// lines written from the connection's pool threads can be ordered afterwards. Callable from any thread.
/// </summary>
public static class Dbg
{
    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss fff";

    /// <summary>Process-wide threshold; set from <see cref="NorvMain.debugLevel"/> when the plug-in starts.</summary>
    public static DEBUGLEVEL debugLevel = DEBUGLEVEL.DEBUG;

    public static bool isEnabled(DEBUGLEVEL level) => level >= debugLevel && level < DEBUGLEVEL.NOLOG;

#pragma warning disable RS0030 // the plug-in's log lines carry the local time, in their documented format
    public static string getHead() =>
        "[" + DateTime.Now.ToString(TimeFormat, CultureInfo.InvariantCulture) + "] ";
#pragma warning restore RS0030

    public static void DEBUG_MSG(object? s) => Write(DEBUGLEVEL.DEBUG, s);

    public static void INFO_MSG(object? s) => Write(DEBUGLEVEL.INFO, s);

    public static void WARNING_MSG(object? s) => Write(DEBUGLEVEL.WARNING, s);

    public static void ERROR_MSG(object? s) => Write(DEBUGLEVEL.ERROR, s);

    private static void Write(DEBUGLEVEL level, object? s)
    {
        if (!isEnabled(level))
            return;
        PluginLogSink.Write(level, getHead() + s);
    }
}
