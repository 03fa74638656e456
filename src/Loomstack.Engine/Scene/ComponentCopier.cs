using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Loomstack.Engine;

/// <summary>
/// Copies components for <see cref="World.Copy"/>: fields are copied as a designer expects (lists and arrays
/// get their own instance, hooks keep their scene wiring but not run-time listeners), and references to objects
/// or components inside the copied template are redirected to their copies.
/// </summary>
internal static class ComponentCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly MethodInfo CloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static FieldInfo[] Fields(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var k = type; k != null && k != typeof(Component); k = k.BaseType)
        {
            list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }
        return list.ToArray();
    });

    public static Component Shallow(Component c)
    {
        var copy = (Component)CloneMethod.Invoke(c, null)!;
        copy.Object = null!;
        copy.State = ComponentState.Dormant;
        copy.Created = false;
        copy.Begun = false;
        copy.InBeginList = false;
        copy.InTickList = false;
        foreach (var f in Fields(c.GetType()))
        {
            if (f.IsInitOnly && !f.FieldType.IsClass) continue;
            var v = f.GetValue(copy);
            switch (v)
            {
                case null:
                    break;
                case ICopyableField cf:
                    f.SetValue(copy, cf.CopyForClone());
                    break;
                case Array arr:
                    f.SetValue(copy, arr.Clone());
                    break;
                case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    f.SetValue(copy, Activator.CreateInstance(v.GetType(), list));
                    break;
                default:
                    // Stacks, queues, sets and tables get their own instance too: a shared spare-record stack would
                    // hand one component's records to the other.
                    if (CollectionCopier(v.GetType()) is { } clone) f.SetValue(copy, clone(v));
                    break;
            }
        }
        return copy;
    }

    /// <summary>Fills the reflection caches for every component under <paramref name="template"/>, so its first copy allocates no lookups.</summary>
    public static void Warm(SceneObject template)
    {
        foreach (var c in template.Components)
        {
            foreach (var f in Fields(c.GetType())) CollectionCopier(f.FieldType);
        }
        foreach (var child in template.Children) Warm(child);
    }

    private static readonly ConcurrentDictionary<Type, Func<object, object>?> CollectionCache = new();
    private static readonly MethodInfo CopyStackMethod = typeof(ComponentCopier).GetMethod(nameof(CopyStack), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo CopyQueueMethod = typeof(ComponentCopier).GetMethod(nameof(CopyQueue), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo CopySetMethod = typeof(ComponentCopier).GetMethod(nameof(CopySet), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo CopyTableMethod = typeof(ComponentCopier).GetMethod(nameof(CopyTable), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Func<object, object>? CollectionCopier(Type t) => CollectionCache.GetOrAdd(t, static type =>
    {
        if (!type.IsGenericType) return null;
        var d = type.GetGenericTypeDefinition();
        var args = type.GetGenericArguments();
        MethodInfo? m = d == typeof(Stack<>) ? CopyStackMethod
            : d == typeof(Queue<>) ? CopyQueueMethod
            : d == typeof(HashSet<>) ? CopySetMethod
            : d == typeof(Dictionary<,>) ? CopyTableMethod
            : null;
        return m == null ? null : m.MakeGenericMethod(args).CreateDelegate<Func<object, object>>();
    });

    // Same items in the same order (a stack built from a sequence pushes it in order, so feed it bottom first).
    private static object CopyStack<T>(object s) => new Stack<T>(((Stack<T>)s).Reverse());

    private static object CopyQueue<T>(object q) => new Queue<T>((Queue<T>)q);

    private static object CopySet<T>(object s) => new HashSet<T>((HashSet<T>)s, ((HashSet<T>)s).Comparer);

    private static object CopyTable<TKey, TValue>(object t) where TKey : notnull =>
        new Dictionary<TKey, TValue>((Dictionary<TKey, TValue>)t, ((Dictionary<TKey, TValue>)t).Comparer);

    public static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in Fields(copy.GetType()))
        {
            var v = f.GetValue(copy);
            switch (v)
            {
                case null:
                    break;
                case SceneObject or Component:
                    if (map.TryGetValue(v, out var mapped)) f.SetValue(copy, mapped);
                    break;
                case Array arr when IsRef(arr.GetType().GetElementType()!):
                    for (int i = 0; i < arr.Length; i++)
                    {
                        var e = arr.GetValue(i);
                        if (e != null && map.TryGetValue(e, out var m)) arr.SetValue(m, i);
                    }
                    break;
                case IList list when v.GetType().IsGenericType && IsRef(v.GetType().GetGenericArguments()[0]):
                    for (int i = 0; i < list.Count; i++)
                    {
                        var e = list[i];
                        if (e != null && map.TryGetValue(e, out var m)) list[i] = m;
                    }
                    break;
            }
        }
        copy.OnCopied();
    }

    private static bool IsRef(Type t) => typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);
}

/// <summary>A field value that knows how to copy itself when its component is copied.</summary>
public interface ICopyableField
{
    object CopyForClone();
}
