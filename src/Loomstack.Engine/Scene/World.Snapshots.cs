namespace Loomstack.Engine;

public sealed partial class World
{
    // Copies of component and child lists for walks whose callbacks may change the lists. Walks nest (a callback
    // toggles another object), so each takes its own copy from a stack of spares and gives it back when done.
    private readonly Stack<List<Component>> spareComponentSnapshots = new();
    private readonly Stack<List<SceneObject>> spareObjectSnapshots = new();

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
