namespace Quillmere.Shell;

/// <summary>
/// The Java side of the application as the device bridge sees it. A desktop run has none; an
/// emulated phone installs one written in C#. Values crossing it are null, bool, int, long, float,
/// double, string, byte[] and object peers.
/// </summary>
public interface IJavaRuntime
{
    /// <summary>The class of that fully qualified name, or null when the Java side has no such class.</summary>
    IJavaClassPeer? FindClass(string className);

    /// <summary>
    /// A Java object implementing the named interface whose methods are served by <paramref name="proxy"/>.
    /// The Java side may call it from any of its threads. A peer the proxy returns from a call is
    /// handed over to the Java side, which releases it.
    /// </summary>
    /// <exception cref="JavaException">The Java side has no such interface.</exception>
    IJavaObjectPeer CreateProxy(string interfaceName, IJavaProxyTarget proxy);
}

/// <summary>What the Java side calls when a method of a proxy object runs.</summary>
public interface IJavaProxyTarget
{
    /// <summary>
    /// Runs the method of that name. Arguments arrive as the bridge's values (object peers for
    /// objects, valid only during the call); exceptions never reach the Java side.
    /// </summary>
    object? Invoke(string method, object?[] args);
}

/// <summary>A Java class as seen from the bridge: static fields and static methods, reached by name.</summary>
public interface IJavaClassPeer
{
    string ClassName { get; }

    /// <exception cref="JavaException">No such field.</exception>
    object? GetStaticField(string field);

    /// <exception cref="JavaException">No such method, or the method threw.</exception>
    object? CallStatic(string method, object?[] args);

    /// <summary>Drops the Java side's reference; called once, when the handle is released.</summary>
    void Release();
}

/// <summary>A Java object as seen from the bridge: instance fields and methods, reached by name.</summary>
public interface IJavaObjectPeer
{
    string ClassName { get; }

    /// <exception cref="JavaException">No such field.</exception>
    object? GetField(string field);

    /// <exception cref="JavaException">No such method, or the method threw.</exception>
    object? Call(string method, object?[] args);

    /// <summary>Drops the Java side's reference; called once, when the handle is released.</summary>
    void Release();
}

/// <summary>A failure raised by the Java side: a missing member or an exception thrown by a Java method.</summary>
public sealed class JavaException(string message, Exception? inner = null) : Exception(message, inner);
