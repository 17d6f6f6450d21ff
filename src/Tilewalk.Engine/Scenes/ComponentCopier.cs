/*
 * Copies a component in two steps. Clone takes a field-for-field copy and clears its lifecycle
 * flags; Remap then gives that copy its own arrays and lists and redirects its references through
 * a map from originals to copies. The map must be filled before Remap runs, because a reference it
 * lacks stays on the original target.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tilewalk.Engine.Services;

namespace Tilewalk.Engine.Scenes;

/// <summary>
/// Copies components for <see cref="Scene.Instantiate"/>: a shallow copy of every field, with the engine's
/// own state reset and references to objects or components of the copied subtree pointed at their copies.
/// Lists and arrays are copied too, so a copy never shares a mutable collection with its original.
/// </summary>
internal static class ComponentCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static Component Clone(Component c)
    {
        var copy = c.ShallowCopy();
        // A shallow copy of a started component would itself be marked started. The owner is not
        // reset here, so the copy names the original's object until it is bound to its own.
        copy.Created = false;
        copy.Started = false;
        copy.ActiveAndEnabledFlag = false;
        copy.QueuedForStart = false;
        copy.IsDestroyed = false;
        return copy;
    }

    /// <summary>
    /// Works in place on the copy, never on the original. With A mapped to A2 and X unmapped, a
    /// list [A, X] becomes a new list [A2, X].
    /// </summary>
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The generic lists of component fields are List<T>, whose constructors the dependency above keeps.")]
    public static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            if (v is SceneObject or Component)
            {
                if (map.TryGetValue(v, out var mapped)) f.SetValue(c, mapped);
            }
            else if (v is Array arr)
            {
                var clone = (Array)arr.Clone();
                RemapArray(clone, map);
                f.SetValue(c, clone);
            }
            else if (v is System.Collections.IList list && v.GetType().IsGenericType)
            {
                var clone = (System.Collections.IList)Activator.CreateInstance(v.GetType(), list)!;
                for (int i = 0; i < clone.Count; i++)
                    if (clone[i] is { } e && (e is SceneObject or Component) && map.TryGetValue(e, out var m)) clone[i] = m;
                f.SetValue(c, clone);
            }
        }
    }

    private static void RemapArray(Array arr, Dictionary<object, object> map)
    {
        // Value elements hold no direct reference to swap, and the single-index loop below fits
        // only one dimension; such arrays keep their cloned contents.
        if (arr.Rank != 1 || arr.GetType().GetElementType()!.IsValueType) return;
        for (int i = 0; i < arr.Length; i++)
            if (arr.GetValue(i) is { } e && (e is SceneObject or Component) && map.TryGetValue(e, out var m)) arr.SetValue(m, i);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The walk stops at Component; every type on it is a component, whose fields the annotation on Component keeps.")]
    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Climbs type by type because GetFields on a derived type leaves out private fields of
            // its bases; DeclaredOnly keeps inherited ones from being listed twice. Stopping
            // before Component keeps the owner field out of the remapping.
            for (var ty = t; ty != null && ty != typeof(Component); ty = ty.BaseType)
                foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                        list.Add(f);
            fs = list.ToArray();
            FieldCache[t] = fs;
            return fs;
        }
    }
}
