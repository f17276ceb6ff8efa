namespace Quillmere.Shell;

// The script framework's own managers. The start-up command never registers them, so the
// accessors of Base always find none; the types exist for those accessors and for scripts
// written against the full framework.

/// <summary>The framework's panel manager (never registered).</summary>
public sealed class PanelManager : Manager { }

/// <summary>The framework's socket manager (never registered).</summary>
public sealed class NetworkManager : Manager { }

/// <summary>The framework's thread manager (never registered).</summary>
public sealed class ThreadManager : Manager { }

/// <summary>The framework's timer manager, registered under "TimeManager" if ever (never in this shell).</summary>
public sealed class TimerManager : Manager { }
