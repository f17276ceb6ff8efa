namespace Quillmere.Engine;

/// <summary>
/// A place on every <see cref="EngineHost"/> for one kind of state that the layers above the
/// engine keep per host (the UI's root, the shell's managers): made once as a static of the
/// layer that owns the state, read and set on a host. The engine never looks inside.
/// </summary>
public sealed class HostSlot<T> where T : class
{
    private readonly int _index = HostSlots.Next();

    /// <summary>What this slot holds on <paramref name="host"/>, or null.</summary>
    public T? Get(EngineHost host) => host.SlotValue(_index) as T;

    /// <summary>Holds <paramref name="value"/> on <paramref name="host"/> (null empties the place).</summary>
    public void Set(EngineHost host, T? value) => host.SetSlotValue(_index, value);
}

/// <summary>Numbers the places of every kind of slot in one sequence (a generic class would count per kind).</summary>
internal static class HostSlots
{
    private static int s_count;

    public static int Next() => Interlocked.Increment(ref s_count) - 1;
}
