namespace Quillmere.Shell.Emulation;

/// <summary>
/// A Java side written in C#, for runs that emulate a phone. Like a real virtual machine it hands out
/// a new reference for every class lookup and every object that crosses to the native side, and
/// counts the references not yet released.
/// </summary>
public sealed class EmulatedJavaRuntime : IJavaRuntime
{
    private readonly Dictionary<string, EmulatedJavaClass> _classes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _interfaces = new(StringComparer.Ordinal);
    private int _liveReferences;

    /// <summary>References handed out and not yet released.</summary>
    public int LiveReferences => Volatile.Read(ref _liveReferences);

    public void Register(EmulatedJavaClass javaClass)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        lock (_classes)
            _classes[javaClass.ClassName] = javaClass;
    }

    /// <summary>Makes a Java interface known, so that proxies can implement it.</summary>
    public void RegisterInterface(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        lock (_classes)
            _interfaces.Add(interfaceName);
    }

    public IJavaObjectPeer CreateProxy(string interfaceName, IJavaProxyTarget proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        bool known;
        lock (_classes)
            known = _interfaces.Contains(interfaceName);
        if (!known)
            throw new JavaException($"no interface {interfaceName}");
        return new ObjectReference(this, new EmulatedJavaProxy(this, interfaceName, proxy));
    }

    public IJavaClassPeer? FindClass(string className)
    {
        EmulatedJavaClass? found;
        lock (_classes)
            _classes.TryGetValue(className, out found);
        return found is null ? null : new ClassReference(this, found);
    }

    private object? Cross(object? value) => value is EmulatedJavaObject o ? new ObjectReference(this, o) : value;

    private static object?[] Unwrap(object?[] args)
    {
        var unwrapped = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
            unwrapped[i] = args[i] is ObjectReference r ? r.Target : args[i];
        return unwrapped;
    }

    /// <summary>
    /// The Java object standing for a proxy: Java-side callers call it like any object; each call
    /// crosses to the native target with fresh references for object arguments, and the peer the
    /// target returns is taken back and released.
    /// </summary>
    private sealed class EmulatedJavaProxy(EmulatedJavaRuntime runtime, string interfaceName, IJavaProxyTarget target)
        : EmulatedJavaObject(interfaceName)
    {
        public override object? Call(string method, object?[] args)
        {
            var crossed = new object?[args.Length];
            for (int i = 0; i < args.Length; i++)
                crossed[i] = runtime.Cross(args[i]);
            var result = target.Invoke(method, crossed);
            if (result is ObjectReference returned)
            {
                returned.Release();
                return returned.Target;
            }
            return result;
        }
    }

    private abstract class Reference
    {
        private readonly EmulatedJavaRuntime _runtime;
        private int _released;

        protected Reference(EmulatedJavaRuntime runtime)
        {
            _runtime = runtime;
            Interlocked.Increment(ref runtime._liveReferences);
        }

        protected EmulatedJavaRuntime Runtime => _runtime;

        protected void CheckLive(string className)
        {
            if (Volatile.Read(ref _released) != 0)
                throw new JavaException($"stale reference to {className}");
        }

        public void Release()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0)
                Interlocked.Decrement(ref _runtime._liveReferences);
        }
    }

    private sealed class ClassReference(EmulatedJavaRuntime runtime, EmulatedJavaClass target) : Reference(runtime), IJavaClassPeer
    {
        public string ClassName => target.ClassName;

        public object? GetStaticField(string field)
        {
            CheckLive(ClassName);
            return Runtime.Cross(target.GetStaticField(field));
        }

        public object? CallStatic(string method, object?[] args)
        {
            CheckLive(ClassName);
            return Runtime.Cross(target.CallStatic(method, Unwrap(args)));
        }
    }

    private sealed class ObjectReference(EmulatedJavaRuntime runtime, EmulatedJavaObject target) : Reference(runtime), IJavaObjectPeer
    {
        public EmulatedJavaObject Target => target;

        public string ClassName => target.ClassName;

        public object? GetField(string field)
        {
            CheckLive(ClassName);
            return Runtime.Cross(target.GetField(field));
        }

        public object? Call(string method, object?[] args)
        {
            CheckLive(ClassName);
            return Runtime.Cross(target.Call(method, Unwrap(args)));
        }
    }
}
