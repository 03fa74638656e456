namespace Loomstack.Engine;

/// <summary>
/// The children of one parent (or the scene's roots), in order, with how many carry each name. An object's
/// identity counts the siblings of its name that came before it; counting by scanning made a pool parking
/// thousands of copies quadratic, so a big family keeps the counts as it changes.
/// </summary>
internal sealed class Siblings
{
    // Below this, scanning is as cheap as the table and needs no memory.
    private const int CountedFrom = 32;

    private Dictionary<string, int>? counts;

    public List<SceneObject> List { get; } = new();

    public int Count => List.Count;

    public void Add(SceneObject obj)
    {
        List.Add(obj);
        if (counts != null) Bump(obj.Name, 1);
    }

    /// <summary>Removes <paramref name="obj"/>, searching from the end: a pooled copy given back is the last parked.</summary>
    public bool Remove(SceneObject obj)
    {
        int i = List.LastIndexOf(obj);
        if (i < 0) return false;
        List.RemoveAt(i);
        if (counts != null) Bump(obj.Name, -1);
        return true;
    }

    /// <summary>How many of these siblings are called <paramref name="name"/>.</summary>
    public int Named(string? name)
    {
        if (name == null) return Scan(name);
        if (counts == null)
        {
            if (List.Count < CountedFrom) return Scan(name);
            counts = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var s in List) Bump(s.Name, 1);
        }
        return counts.TryGetValue(name, out int n) ? n : 0;
    }

    /// <summary>One of these siblings changed its name.</summary>
    public void Renamed(string? from, string? to)
    {
        if (counts == null) return;
        Bump(from, -1);
        Bump(to, 1);
    }

    private int Scan(string? name)
    {
        int n = 0;
        for (int i = 0; i < List.Count; i++)
        {
            if (List[i].Name == name) n++;
        }
        return n;
    }

    private void Bump(string? name, int by)
    {
        if (name == null) return;
        counts!.TryGetValue(name, out int n);
        // A name that empties keeps its entry: the same names come and go in play, and the table never shrinks.
        counts[name] = n + by;
    }
}
