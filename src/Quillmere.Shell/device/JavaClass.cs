using Quillmere.Lua;

namespace Quillmere.Shell;

/// <summary>Handle on a Java class: static fields and static calls by name. Release it with <see cref="Dispose"/>.</summary>
[LuaExport]
public sealed class JavaClass : IDisposable
{
    private IJavaClassPeer? _peer;

    internal JavaClass(IJavaClassPeer peer)
    {
        _peer = peer;
        ClassName = peer.ClassName;
    }

    public string ClassName { get; }

    public bool IsReleased => _peer is null;

    /// <summary>The static field's value; null (reported) when the Java side fails.</summary>
    public object? GetStatic(string field)
    {
        var peer = Peer;
        try
        {
            return JavaBridge.FromJava(peer.GetStaticField(field));
        }
        catch (Exception e)
        {
            JavaBridge.Report($"Java {ClassName}.{field}: {e.Message}");
            return null;
        }
    }

    public T? GetStatic<T>(string field) => JavaBridge.As<T>(GetStatic(field), $"{ClassName}.{field}");

    /// <summary>Calls a static method by name; null (reported) when the Java side fails.</summary>
    public object? CallStatic(string method, params object?[] args)
    {
        var peer = Peer;
        try
        {
            return JavaBridge.FromJava(peer.CallStatic(method, JavaBridge.ToJava(args)));
        }
        catch (Exception e) when (e is not ArgumentException)
        {
            JavaBridge.Report($"Java {ClassName}.{method}(): {e.Message}");
            return null;
        }
    }

    public T? CallStatic<T>(string method, params object?[] args) =>
        JavaBridge.As<T>(CallStatic(method, args), $"{ClassName}.{method}()");

    public void Dispose()
    {
        var peer = Interlocked.Exchange(ref _peer, null);
        peer?.Release();
    }

    private IJavaClassPeer Peer => _peer ?? throw new ObjectDisposedException($"Java class {ClassName}", "the handle was released");

    public override string ToString() => $"JavaClass({ClassName})";
}
