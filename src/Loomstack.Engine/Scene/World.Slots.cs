namespace Loomstack.Engine;

public sealed partial class World
{
    // One object per type that the game reaches from anywhere (the director, the wallet, the palette): owned by this world,
    // so two worlds in one process never share them.
    private readonly Dictionary<Type, (object Value, int Id)> slots = new();
    // The same, by a number each type gets once: read every frame by pads, counters and bars, it must be a plain
    // array read rather than a lookup by type.
    private object?[] slotById = new object?[16];
    private static int slotTypes;

    private static class SlotId<T>
    {
        public static readonly int Id = Interlocked.Increment(ref slotTypes) - 1;
    }

    /// <summary>Makes this the world that class-wide lookups (<see cref="Current"/>, <see cref="WorldSlot{T}"/>) read on
    /// this thread. Creating and stepping a world do this; a level builder calls it before building.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>The component in this world's slot for <typeparamref name="T"/>, if one holds it.</summary>
    public T? Slot<T>() where T : class
    {
        int id = SlotId<T>.Id;
        var held = slotById;
        return id < held.Length ? held[id] as T : null;
    }

    /// <summary>Puts <paramref name="component"/> in this world's slot for <typeparamref name="T"/>, replacing any.</summary>
    public void SetSlot<T>(T component) where T : class
    {
        ArgumentNullException.ThrowIfNull(component);
        int id = SlotId<T>.Id;
        slots[typeof(T)] = (component, id);
        if (id >= slotById.Length) Array.Resize(ref slotById, Math.Max(id + 1, slotById.Length * 2));
        slotById[id] = component;
    }

    /// <summary>Empties the slot for <typeparamref name="T"/> (tests that start over without a new world).</summary>
    public void ClearSlot<T>() where T : class
    {
        slots.Remove(typeof(T));
        int id = SlotId<T>.Id;
        if (id < slotById.Length) slotById[id] = null;
    }

    // A removed component leaves every slot it held.
    private void ReleaseSlots(Component c)
    {
        if (slots.Count == 0) return;
        foreach (var pair in slots)
        {
            if (!ReferenceEquals(pair.Value.Value, c)) continue;
            slots.Remove(pair.Key);
            slotById[pair.Value.Id] = null;
            return;
        }
    }
}

/// <summary>
/// The world-owned slot behind a component's class-wide <c>Instance</c>: reads the current world's component of
/// that type. <c>public static Director? Instance =&gt; WorldSlot&lt;Director&gt;.Get();</c> and
/// <c>WorldSlot&lt;Director&gt;.Claim(this)</c> in <c>OnCreated</c>; removal clears the slot on its own.
/// </summary>
public static class WorldSlot<T> where T : Component
{
    /// <summary>The current world's component, or null when there is none (or no world on this thread).</summary>
    public static T? Get() => World.Current?.Slot<T>();

    /// <summary>Makes <paramref name="component"/> its world's one <typeparamref name="T"/>.</summary>
    public static void Claim(T component)
    {
        ArgumentNullException.ThrowIfNull(component);
        component.World.SetSlot(component);
    }
}
