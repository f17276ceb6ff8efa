using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>
/// Entry point of the device bridge: which Java side (if any) this run talks to, and class lookup.
/// A failing Java call is reported here, in the engine log, and its caller gets a null result.
/// </summary>
public static class JavaBridge
{
    private static volatile IJavaRuntime? s_runtime;

    /// <summary>The installed Java side; null on a desktop run.</summary>
    public static IJavaRuntime? Runtime => s_runtime;

    public static bool IsAvailable => s_runtime is not null;

    /// <summary>Installs the Java side this run talks to (null removes it).</summary>
    public static void Install(IJavaRuntime? runtime) => s_runtime = runtime;

    /// <summary>A handle on the named class, or null (reported) when there is no Java side or no such class.</summary>
    public static JavaClass? FindClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        var runtime = s_runtime;
        if (runtime is null)
        {
            Report($"Java class {className}: this run has no Java side");
            return null;
        }
        IJavaClassPeer? peer;
        try
        {
            peer = runtime.FindClass(className);
        }
        catch (Exception e)
        {
            Report($"Java class {className}: {e.Message}");
            return null;
        }
        if (peer is null)
        {
            Report($"Java class {className} not found");
            return null;
        }
        return new JavaClass(peer);
    }

    internal static void Report(string message) => EngineLog.Error(message);

    /// <summary>Turns an argument into what the Java side accepts: handles become their peers.</summary>
    internal static object?[] ToJava(object?[]? args)
    {
        if (args is null || args.Length == 0)
            return [];
        var converted = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            converted[i] = args[i] switch
            {
                JavaObject o => o.Peer,
                JavaClass c => throw new ArgumentException($"argument {i + 1}: a class handle ({c.ClassName}) cannot be passed as a value"),
                null or bool or int or long or float or double or string or byte[] => args[i],
                IJavaObjectPeer p => p,
                var other => throw new ArgumentException($"argument {i + 1}: values of type {other.GetType().Name} cannot cross to Java"),
            };
        }
        return converted;
    }

    /// <summary>Turns a value from the Java side into what callers see: object peers become handles.</summary>
    internal static object? FromJava(object? value) => value is IJavaObjectPeer peer ? new JavaObject(peer) : value;

    internal static T? As<T>(object? value, string member)
    {
        switch (value)
        {
            case null:
                return default;
            case T typed:
                return typed;
            default:
                Report($"Java {member} returned {value.GetType().Name}, expected {typeof(T).Name}");
                return default;
        }
    }
}
