using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>
/// A C# object that implements a Java interface: the Java side calls its methods by name, possibly
/// on a thread of its own. Derived classes serve <see cref="Invoke"/>; the object handles they get
/// are released by the bridge when the call returns, and a handle they return goes to the Java side.
/// A method that throws is reported in the engine log and answers null, so nothing escapes into the
/// Java side's thread.
/// </summary>
public abstract class JavaProxy : IJavaProxyTarget
{
    protected JavaProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        InterfaceName = interfaceName;
    }

    /// <summary>The fully qualified name of the Java interface this object implements.</summary>
    public string InterfaceName { get; }

    /// <summary>Serves the method called by the Java side; unknown names throw <see cref="JavaException"/>.</summary>
    protected abstract object? Invoke(string method, JavaArguments args);

    /// <summary>A handle the Java side can hold and call, or null (reported) when this run has no Java side.</summary>
    public JavaObject? CreateJavaObject()
    {
        var runtime = JavaBridge.Runtime;
        if (runtime is null)
        {
            JavaBridge.Report($"Java proxy {InterfaceName}: this run has no Java side");
            return null;
        }
        try
        {
            return new JavaObject(runtime.CreateProxy(InterfaceName, this));
        }
        catch (Exception e)
        {
            JavaBridge.Report($"Java proxy {InterfaceName}: {e.Message}");
            return null;
        }
    }

    object? IJavaProxyTarget.Invoke(string method, object?[] args)
    {
        var handles = new JavaArguments(args);
        object? result = null;
        try
        {
            result = Invoke(method, handles);
            return result switch
            {
                JavaObject o => o.Peer,
                null or bool or int or long or float or double or string or byte[] => result,
                var other => throw new JavaException($"{InterfaceName}.{method} returned a {other.GetType().Name}, which cannot cross to Java"),
            };
        }
        catch (Exception e)
        {
            JavaBridge.Report($"Java proxy {InterfaceName}.{method}(): {e.GetType().Name}: {e.Message}");
            return null;
        }
        finally
        {
            handles.Release(keep: result);
        }
    }
}

/// <summary>The arguments of a proxy call: object arguments as handles that live until the call returns.</summary>
public sealed class JavaArguments
{
    private readonly object?[] _values;

    internal JavaArguments(object?[] args)
    {
        _values = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
            _values[i] = JavaBridge.FromJava(args[i]);
    }

    public int Count => _values.Length;

    /// <summary>Argument <paramref name="index"/> (0-based) as a <typeparamref name="T"/>; null stays null.</summary>
    /// <exception cref="JavaException">Missing, or of another type.</exception>
    public T? Get<T>(int index)
    {
        if (index < 0 || index >= _values.Length)
            throw new JavaException($"argument {index + 1} missing: the call has {_values.Length}");
        return _values[index] switch
        {
            null => default,
            T typed => typed,
            var other => throw new JavaException($"argument {index + 1} is a {other.GetType().Name}, expected {typeof(T).Name}"),
        };
    }

    /// <summary>Releases the handles made for the call, except those handed back to the Java side.</summary>
    internal void Release(object? keep)
    {
        foreach (var value in _values)
        {
            if (value is JavaObject handle && !ReferenceEquals(handle, keep))
                handle.Dispose();
        }
    }
}
