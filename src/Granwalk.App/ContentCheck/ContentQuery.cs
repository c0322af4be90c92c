using System.Numerics;
using System.Reflection;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Scene;

namespace Granwalk.App.ContentCheck;

/// <summary>
/// Questions the checker asks of loaded templates. Game components are looked up by their type name,
/// as the content names them, so the checker reads templates the way the loader wrote them.
/// </summary>
internal static class ContentQuery
{
    /// <summary>The five tags gameplay code compares.</summary>
    public static readonly string[] GameplayTags = [Obstacle.PlayerTag, Obstacle.GrandMotherTag, Obstacle.ObstacleTag, Obstacle.BackgroundTag, Obstacle.EndTag];

    public static Component? Find(GameObject go, string typeName)
    {
        foreach (var component in go.Components)
        {
            if (IsNamed(component.GetType(), typeName))
            {
                return component;
            }
        }

        return null;
    }

    public static bool Has(GameObject go, string typeName) => Find(go, typeName) is not null;

    /// <summary>Every object of the tree under <paramref name="root"/> (itself included), depth first.</summary>
    public static IEnumerable<GameObject> Tree(GameObject root)
    {
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            yield return node.GameObject;
            for (var i = node.ChildCount - 1; i >= 0; i--)
            {
                stack.Push(node.GetChild(i));
            }
        }
    }

    public static IEnumerable<(GameObject Owner, Component Component)> Components(GameObject root, string typeName)
    {
        foreach (var go in Tree(root))
        {
            foreach (var component in go.Components)
            {
                if (IsNamed(component.GetType(), typeName))
                {
                    yield return (go, component);
                }
            }
        }
    }

    /// <summary>The first descendant (not the root) named <paramref name="name"/>.</summary>
    public static GameObject? Descendant(GameObject root, string name)
    {
        foreach (var go in Tree(root))
        {
            if (go != root && go.Name == name)
            {
                return go;
            }
        }

        return null;
    }

    /// <summary>The value of a public or private instance field of a component, by name.</summary>
    public static object? Field(Component component, string name)
    {
        for (var type = component.GetType(); type is not null; type = type.BaseType)
        {
            var field = type.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (field is not null)
            {
                return field.GetValue(component);
            }
        }

        return null;
    }

    /// <summary>The path of an object from its template root ("P0/Map/Spawners/S1").</summary>
    public static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var node = go.Transform; node.Parent is not null; node = node.Parent)
        {
            parts.Add(node.GameObject.Name);
        }

        parts.Reverse();
        return parts.Count == 0 ? go.Name : string.Join('/', parts);
    }

    /// <summary>True when the world point lies inside the collider grown by <paramref name="margin"/>.</summary>
    public static bool Contains(Collider collider, Vector3 point, float margin)
    {
        var transform = collider.Transform;
        var scale = transform.LossyScale;
        var local = transform.InverseTransformPoint(point) - collider.Center;
        switch (collider)
        {
            case BoxCollider box:
                // Grow in world units: divide the margin by the axis scale.
                return Math.Abs(local.X) <= (box.Size.X / 2) + (margin / Math.Abs(scale.X))
                    && Math.Abs(local.Y) <= (box.Size.Y / 2) + (margin / Math.Abs(scale.Y))
                    && Math.Abs(local.Z) <= (box.Size.Z / 2) + (margin / Math.Abs(scale.Z));
            case SphereCollider sphere:
                var worldRadius = sphere.Radius * MaxAbs(scale);
                return (transform.TransformPoint(collider.Center) - point).Length() <= worldRadius + margin;
            case CapsuleCollider capsule:
                var half = capsule.Height / 2;
                var r = capsule.Radius;
                var extent = capsule.Direction switch
                {
                    CapsuleDirection.X => new Vector3(half, r, r),
                    CapsuleDirection.Z => new Vector3(r, r, half),
                    _ => new Vector3(r, half, r),
                };
                return Math.Abs(local.X) <= extent.X + (margin / Math.Abs(scale.X))
                    && Math.Abs(local.Y) <= extent.Y + (margin / Math.Abs(scale.Y))
                    && Math.Abs(local.Z) <= extent.Z + (margin / Math.Abs(scale.Z));
            default:
                return false;
        }
    }

    private static float MaxAbs(Vector3 v) => Math.Max(Math.Abs(v.X), Math.Max(Math.Abs(v.Y), Math.Abs(v.Z)));

    private static bool IsNamed(Type type, string typeName)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.Name == typeName)
            {
                return true;
            }
        }

        return false;
    }
}
