using Quillmere.Lua;

namespace Quillmere.Shell;

/// <summary>Handle on a Java object: instance fields and calls by name. Release it with <see cref="Dispose"/>.</summary>
[LuaExport]
public sealed class JavaObject : IDisposable
{
    private IJavaObjectPeer? _peer;

    internal JavaObject(IJavaObjectPeer peer)
    {
        _peer = peer;
        ClassName = peer.ClassName;
    }

    public string ClassName { get; }

    public bool IsReleased => _peer is null;

    internal IJavaObjectPeer Peer => _peer ?? throw new ObjectDisposedException($"Java object of {ClassName}", "the handle was released");

    /// <summary>The instance field's value; null (reported) when the Java side fails.</summary>
    public object? Get(string field)
    {
        var peer = Peer;
        try
        {
            return JavaBridge.FromJava(peer.GetField(field));
        }
        catch (Exception e)
        {
            JavaBridge.Report($"Java {ClassName}.{field}: {e.Message}");
            return null;
        }
    }

    public T? Get<T>(string field) => JavaBridge.As<T>(Get(field), $"{ClassName}.{field}");

    /// <summary>Calls an instance method by name; null (reported) when the Java side fails.</summary>
    public object? Call(string method, params object?[] args)
    {
        var peer = Peer;
        try
        {
            return JavaBridge.FromJava(peer.Call(method, JavaBridge.ToJava(args)));
        }
        catch (Exception e) when (e is not ArgumentException)
        {
            JavaBridge.Report($"Java {ClassName}.{method}(): {e.Message}");
            return null;
        }
    }

    /// <summary>Calls an instance method by name; a failure of the Java side is thrown as a <see cref="JavaException"/>.</summary>
    public object? CallOrThrow(string method, params object?[] args)
    {
        try
        {
            return JavaBridge.FromJava(Peer.Call(method, JavaBridge.ToJava(args)));
        }
        catch (JavaException)
        {
            throw;
        }
        catch (Exception e) when (e is not ArgumentException and not ObjectDisposedException)
        {
            throw new JavaException($"Java {ClassName}.{method}(): {e.Message}", e);
        }
    }

    public T? Call<T>(string method, params object?[] args) =>
        JavaBridge.As<T>(Call(method, args), $"{ClassName}.{method}()");

    public void Dispose()
    {
        var peer = Interlocked.Exchange(ref _peer, null);
        peer?.Release();
    }

    public override string ToString() => $"JavaObject({ClassName})";
}
