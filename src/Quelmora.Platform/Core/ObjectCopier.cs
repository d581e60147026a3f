/*
 * Duplicates a game object with its children and components in two passes. The first pass builds
 * the whole tree of new objects and records which copy belongs to which original; the second
 * copies component fields and looks references up in that record. The split matters because a
 * field may refer to an object that comes later in the tree. Activation comes last, once the
 * fields are filled. Delegates and values with their own copy rule go through the same lookup.
 */
using System.Collections;
using System.Reflection;

namespace Quelmora.Platform.Core;

/// <summary>
/// Copies an object tree with its components. Field values of the components' own classes are copied;
/// references to objects and components of the copied tree are re-pointed at their copies; arrays and lists are
/// copied (with the same re-pointing) so the copy never shares a mutable collection with the original.
/// </summary>
/// <summary>A field value that knows how to copy itself when its component is copied (callback lists, for example).</summary>
public interface ICopyRemappable
{
    /// <summary>Returns the value for the copy; <paramref name="remap"/> maps originals of the copied tree to their copies.</summary>
    object RemapForCopy(Func<object, object> remap);
}

internal static class ObjectCopier
{
    private const BindingFlags FieldFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static GameObject Copy(GameObject original, Transform? parent)
    {
        Engine engine = original.Engine;
        // Keyed by reference, so a component class that overrides Equals can't be mistaken for
        // another entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        GameObject copy = CopyTree(original, engine, map, pairs);

        copy.MarkTreeInactive();
        if (parent is not null)
        {
            copy.Transform.SetParentSilently(parent);
        }

        foreach ((Component from, Component to) in pairs)
        {
            CopyFields(from, to, map);
        }

        copy.ActivateTreeAfterCopy();
        return copy;
    }

    private static GameObject CopyTree(GameObject source, Engine engine, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new GameObject(source.Name, engine) { Tag = source.Tag };
        copy.SetActiveWithoutCallbacks(source.ActiveSelf);
        copy.Transform.CopyPoseFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        foreach (Component c in source.Components)
        {
            // The new object already has its own Transform, whose pose was copied above, and
            // components about to be destroyed are left out.
            if (c is Transform || c.DestroyPending)
            {
                continue;
            }

            // Runs the parameterless constructor, even a private one; field values it sets in the
            // component's own classes are replaced later by CopyFields.
            var clone = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.AttachWithoutCallbacks(clone);
            map[c] = clone;
            pairs.Add((c, clone));
        }

        foreach (Transform child in source.Transform.ChildList)
        {
            GameObject childCopy = CopyTree(child.GameObject, engine, map, pairs);
            childCopy.Transform.SetParentSilently(copy.Transform);
        }

        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        if (from is Behaviour fb && to is Behaviour tb)
        {
            tb.SetEnabledSilently(fb.Enabled);
        }

        // Walks up class by class because GetFields does not return the private fields of base
        // classes. It stops at Behaviour and Component, so their own fields keep what creating and
        // attaching the clone gave them; the enabled flag is carried over separately above.
        for (Type? t = from.GetType(); t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(FieldFlags))
            {
                object? value = f.GetValue(from);
                try
                {
                    f.SetValue(to, Remap(value, map));
                }
                catch (FieldAccessException)
                {
                }
            }
        }
    }

    /// <summary>
    /// Rebuilds the invocation list in order, one entry at a time. If one handler belongs to a
    /// copied component and another to an object outside the tree, the first is bound to the copy
    /// and the second stays as it is.
    /// </summary>
    private static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate? result = null;
        foreach (Delegate single in d.GetInvocationList())
        {
            Delegate part = single.Target is { } target && map.TryGetValue(target, out object? mapped)
                ? Delegate.CreateDelegate(single.GetType(), mapped, single.Method)
                : single;
            result = Delegate.Combine(result, part);
        }

        return result;
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case GameObject or Component:
                // An object outside the copied tree has no entry, so the copy refers to the same
                // one as the original.
                return map.TryGetValue(value, out object? mapped) ? mapped : value;
            case Delegate d:
                return RemapDelegate(d, map);
            case ICopyRemappable remappable:
                return remappable.RemapForCopy(o => Remap(o, map)!);
            case Array array when array.Rank == 1:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++)
                {
                    copy.SetValue(Remap(array.GetValue(i), map), i);
                }

                return copy;
            }

            // Elements go through Remap too, so a list of lists of components is re-pointed at
            // both levels.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (object? item in list)
                {
                    copy.Add(Remap(item, map));
                }

                return copy;
            }

            default:
                return value;
        }
    }
}
