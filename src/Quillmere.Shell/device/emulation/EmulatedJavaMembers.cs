namespace Quillmere.Shell.Emulation;

/// <summary>
/// Fields and methods of an emulated Java class or object, looked up by name. A method checks its own
/// arguments and throws <see cref="JavaException"/> when they do not fit, as a signature mismatch would.
/// </summary>
public sealed class EmulatedJavaMembers(string className)
{
    private readonly Dictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);

    public void Field(string name, Func<object?> read) => _fields[name] = read;

    public void Method(string name, Func<object?[], object?> body) => _methods[name] = body;

    public object? Get(string name) =>
        _fields.TryGetValue(name, out var read) ? read() : throw new JavaException($"no field {name} in {className}");

    public object? Call(string name, object?[] args)
    {
        if (!_methods.TryGetValue(name, out var body))
            throw new JavaException($"no method {name} in {className}");
        try
        {
            return body(args);
        }
        catch (JavaException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new JavaException($"{className}.{name} threw {e.GetType().Name}: {e.Message}", e);
        }
    }

    /// <summary>The one text argument of a method taking a single string.</summary>
    public static string? OneString(string method, object?[] args) =>
        args is [null or string] ? (string?)args[0]
            : throw new JavaException($"{method} takes one string, got ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))})");
}

/// <summary>An emulated Java class: its static members.</summary>
public class EmulatedJavaClass(string className)
{
    public string ClassName { get; } = className;

    public EmulatedJavaMembers Statics { get; } = new(className);

    public object? GetStaticField(string field) => Statics.Get(field);

    public object? CallStatic(string method, object?[] args) => Statics.Call(method, args);
}

/// <summary>An emulated Java object: its instance members.</summary>
public class EmulatedJavaObject(string className)
{
    public string ClassName { get; } = className;

    public EmulatedJavaMembers Members { get; } = new(className);

    public object? GetField(string field) => Members.Get(field);

    public virtual object? Call(string method, object?[] args) => Members.Call(method, args);
}
