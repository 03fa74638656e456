namespace Loomstack.Engine;

public sealed partial class World
{
    // Copies of component and child lists for walks whose callbacks may change the lists. Walks nest (a callback
    // toggles another object), so each takes its own copy from a stack of spares and gives it back when done.
    private readonly Stack<List<Component>> spareComponentSnapshots = new();
    private readonly Stack<List<SceneObject>> spareObjectSnapshots = new();

    // Walks nest as deep as the scene tree: spares for that depth, sized for the widest object, made at load.
    private void ReserveSnapshots()
    {
        int depth = 0, widest = 4, parts = 4;
        foreach (var c in all)
        {
            int d = 0;
            for (var o = c.Object; o != null; o = o.Parent) d++;
            depth = Math.Max(depth, d);
            widest = Math.Max(widest, c.Object.ChildCount);
            parts = Math.Max(parts, c.Object.components.Count);
        }
        depth += 2;
        while (spareObjectSnapshots.Count < depth) spareObjectSnapshots.Push(new List<SceneObject>(widest));
        while (spareComponentSnapshots.Count < depth) spareComponentSnapshots.Push(new List<Component>(parts));
    }

    private static List<T> TakeSnapshot<T>(Stack<List<T>> spares, List<T> source)
    {
        var copy = spares.Count > 0 ? spares.Pop() : new List<T>(Math.Max(4, source.Count));
        copy.AddRange(source);
        return copy;
    }

    private static void GiveSnapshot<T>(Stack<List<T>> spares, List<T> copy)
    {
        copy.Clear(); // holds no references to what it walked
        spares.Push(copy);
    }
}
