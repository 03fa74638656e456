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
            }
        }
        return copy;
    }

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
