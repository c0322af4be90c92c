/*
 * Builds a copy in two passes that share a map from each source object to its copy. CopyTree first
 * makes the objects and components and fills the map; CopyFields then copies field values, which
 * is why a reference to a part later in the tree still resolves. OnCloned follows once the fields
 * are set. The result stays a template until Instantiate or PlaceAsRoot parents it and hands it to
 * the scene graph for activation.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Granwalk.Engine.Scene;

/// <summary>
/// Copies object trees: every object and component of the original, with the serialised fields of each
/// component (public fields and fields marked <see cref="SerializeFieldAttribute"/>). References that
/// point inside the copied tree are redirected to the copy; others (assets, outside objects) are kept.
/// </summary>
internal static class Cloner
{
    // Process-wide on purpose: a type's fields are the same in every run, and the map is safe from any thread.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>
    /// A given position or rotation is applied after parenting and so wins over worldPositionStays,
    /// which itself matters only under a parent that is in the scene. For example, an original at
    /// world (5, 0, 0) copied with worldPositionStays and position (1, 0, 0) ends at (1, 0, 0).
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays, Vector3? position = null, Quaternion? rotation = null)
    {
        var copy = CopyUnplaced(original);
        var originalPlacement = (original.Transform.Position, original.Transform.Rotation);

        // The copy is born as a template (outside the scene); placing it activates it.
        if (parent is not null && !parent.GameObject.IsTemplate)
        {
            copy.Transform.SetParentForPlacement(parent);
            if (worldPositionStays)
            {
                copy.Transform.Position = originalPlacement.Position;
                copy.Transform.Rotation = originalPlacement.Rotation;
            }
        }
        else if (parent is not null)
        {
            copy.Transform.SetParentForPlacement(parent);
        }
        else
        {
            copy.Transform.SetParentForPlacement(null);
        }

        if (position is { } p)
        {
            copy.Transform.Position = p;
        }

        if (rotation is { } r)
        {
            copy.Transform.Rotation = r;
        }

        // Activation comes last so that Awake and OnEnable see the final parent, pose and fields.
        // A copy still marked as a template here is left asleep.
        if (!copy.IsTemplate)
        {
            EngineObject.Loop.Graph.ActivateNew(copy);
        }

        return copy;
    }

    /// <summary>A copy of <paramref name="original"/>'s tree that is still a template: outside the scene, nothing awake.</summary>
    public static GameObject CopyUnplaced(GameObject original)
    {
        ArgumentNullException.ThrowIfNull(original);
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        CopyFields(map);
        // The components are enumerated lazily, so an OnCloned that adds or removes components on
        // its own object would break this loop.
        foreach (var component in AllComponents(copy))
        {
            component.OnCloned();
        }

        return copy;
    }

    /// <summary>Puts a copy made by <see cref="CopyUnplaced"/> into the scene as a root, waking it as a new copy wakes.</summary>
    public static void PlaceAsRoot(GameObject copy)
    {
        // Only the root of an unplaced copy is accepted; an object already in the scene, or a
        // child inside a template, throws.
        if (!copy.IsTemplate || copy.Transform.Parent is not null)
        {
            throw new InvalidOperationException($"\"{copy.Name}\" is not an unplaced copy");
        }

        copy.Transform.SetParentForPlacement(null);
        EngineObject.Loop.Graph.ActivateNew(copy);
    }

    private static IEnumerable<Component> AllComponents(GameObject root)
    {
        foreach (var component in root.Components)
        {
            yield return component;
        }

        foreach (var child in root.Transform.Children)
        {
            foreach (var component in AllComponents(child.GameObject))
            {
                yield return component;
            }
        }
    }

    private static GameObject CopyTree(GameObject source, Dictionary<EngineObject, EngineObject> map)
    {
        // Creating it as a template keeps the constructor from adding it to the scene's roots.
        var copy = new GameObject(source.Name, isTemplate: true) { Tag = source.Tag };
        if (!source.ActiveSelf)
        {
            copy.SetActiveSelfRaw(false);
        }

        map[source] = copy;
        // The constructor already made the copy's transform, so it is paired here instead of being
        // created in the loop below.
        map[source.Transform] = copy.Transform;
        copy.Transform.SetLocalRaw(source.Transform.LocalPosition, source.Transform.LocalRotation, source.Transform.LocalScale);
        foreach (var component in source.Components)
        {
            // A component waiting for destruction gets no map entry, so a copied field that refers
            // to it keeps pointing at the source's component.
            if (component is Transform || component.PendingDestroy)
            {
                continue;
            }

            var clone = (Component)Activator.CreateInstance(component.GetType())!;
            // The enabled flag is private to Behaviour, where the field walk stops, so it is
            // carried by hand. The Enabled setter would throw here because the clone has no object
            // yet.
            if (component is Behaviour sourceBehaviour && clone is Behaviour cloneBehaviour && !sourceBehaviour.Enabled)
            {
                cloneBehaviour.SetEnabledRaw(false);
            }

            // Raw attachment runs no callbacks and adds no required components; those on the
            // source are copied by this same loop.
            copy.AddComponentRaw(clone);
            map[component] = clone;
        }

        foreach (var child in source.Transform.Children)
        {
            var childCopy = CopyTree(child.GameObject, map);
            childCopy.Transform.SetParentForPlacement(copy.Transform);
        }

        return copy;
    }

    private static void CopyFields(Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var (source, target) in map.ToArray())
        {
            // Objects and transforms are in the map only as reference targets; CopyTree has
            // already copied their state.
            if (source is not Component component || source is Transform)
            {
                continue;
            }

            foreach (var field in SerialisedFields(component.GetType()))
            {
                var value = field.GetValue(source);
                field.SetValue(target, Remap(value, field.FieldType, map));
            }
        }
    }

    /// <summary>
    /// Arrays and lists are rebuilt element by element, recursively, so the copy never shares them
    /// with the source. An array holding one component inside the tree and one outside becomes a
    /// new array with the first replaced by its clone and the second unchanged.
    /// </summary>
    private static object? Remap(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case string:
                return value;
            case Array array:
                {
                    var element = array.GetType().GetElementType()!;
                    var copy = Array.CreateInstance(element, array.Length);
                    for (var i = 0; i < array.Length; i++)
                    {
                        copy.SetValue(Remap(array.GetValue(i), element, map), i);
                    }

                    return copy;
                }

            // Only List<T> itself matches; a class derived from it, or another collection such as
            // a dictionary, reaches the default case and is shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var element = value.GetType().GetGenericArguments()[0];
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list)
                    {
                        copy.Add(Remap(item, element, map));
                    }

                    return copy;
                }

            default:
                // Value types are copied by value; other reference types (assets, settings) are shared.
                _ = declared;
                // Nothing inside these values is remapped, so a struct holding a reference into
                // the source tree still refers to the source.
                return value;
        }
    }

    /// <summary>The fields that templates set and copies carry: public, or marked with SerializeField.</summary>
    public static FieldInfo[] SerialisedFields(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Walks from the derived type upwards with DeclaredOnly, which finds private fields of
        // base classes and lists each field once. Stopping at Component or Behaviour keeps engine
        // state such as the owning object out of the copy.
        for (var current = t; current is not null && current != typeof(Component) && current != typeof(Behaviour); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // These exclusions come before the SerializeField test, so marking a readonly
                // field or an auto-property's backing field does not include it.
                if (field.IsInitOnly || field.IsDefined(typeof(NonSerializedFieldAttribute)) || field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                {
                    continue;
                }

                if (field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute)))
                {
                    fields.Add(field);
                }
            }
        }

        // Callers receive the cached array itself and must not modify it.
        return [.. fields];
    });
}
