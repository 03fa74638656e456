namespace Loomstack.Engine;

public sealed partial class World
{
    // Objects by tag, for the tags something has asked for, kept current as tags are set: the host finds the player
    // and the pointer here every frame without walking the scene or comparing a string per object.
    private readonly Dictionary<string, List<SceneObject>> tagged = new(StringComparer.Ordinal);

    /// <summary>
    /// The live objects carrying <paramref name="tag"/>, shown or not, in the order they took it. The first call for
    /// a tag walks the scene once; after that the list follows every tag set and costs nothing to read.
    /// </summary>
    public IReadOnlyList<SceneObject> Tagged(string tag)
    {
        if (!tagged.TryGetValue(tag, out var list))
        {
            list = new List<SceneObject>(4);
            for (int i = 0; i < roots.Count; i++) CollectTagged(roots[i], tag, list);
            tagged[tag] = list;
            return list;
        }
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].IsDestroyed) list.RemoveAt(i);
        }
        return list;
    }

    /// <summary>The first object carrying <paramref name="tag"/> that is active in the scene, or null.</summary>
    public SceneObject? FirstActiveTagged(string tag)
    {
        var list = Tagged(tag);
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].ActiveInTree) return list[i];
        }
        return null;
    }

    internal void Retagged(SceneObject obj, string from)
    {
        if (tagged.Count == 0) return;
        if (tagged.TryGetValue(from, out var old)) old.Remove(obj);
        if (tagged.TryGetValue(obj.Tag, out var now) && !obj.IsDestroyed) now.Add(obj);
    }

    private static void CollectTagged(SceneObject obj, string tag, List<SceneObject> list)
    {
        if (obj.IsDestroyed) return;
        if (obj.Tag == tag) list.Add(obj);
        for (int i = 0; i < obj.ChildCount; i++) CollectTagged(obj.GetChild(i), tag, list);
    }
}
