using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Runs;
using Granwalk.Engine.Scene;

/// <summary>Stateless helpers on scene objects, the shared wait objects of frame routines and small maths.</summary>
public static class Util
{
    /// <summary>Resumes a routine at the next physics step; shared by every per-step loop.</summary>
    public static readonly WaitForFixedUpdate waitFixed = WaitForFixedUpdate.Instance;

    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

#pragma warning disable IDE1006 // the game's design fixes this name
    private static Dictionary<float, WaitForSeconds> waitDic => S.WaitDic;
#pragma warning restore IDE1006

    /// <summary>The shared wait of <paramref name="seconds"/> game seconds, made on first request.</summary>
    public static WaitForSeconds WaitGet(float seconds)
    {
        if (!waitDic.TryGetValue(seconds, out var wait))
        {
            wait = new WaitForSeconds(seconds);
            waitDic.Add(seconds, wait);
        }

        return wait;
    }

    /// <summary>The object's component of type T, attaching one when it has none.</summary>
    public static T GetOrAddComponent<T>(GameObject gameObject)
        where T : Component, new() => gameObject.GetComponent<T>() ?? gameObject.AddComponent<T>();

    /// <summary>
    /// A named child's scene object: a direct child, or with <paramref name="recursive"/> the first active
    /// descendant (or the object itself) of that name. A null or empty name matches any object.
    /// </summary>
    public static GameObject? FindChild(GameObject? gameObject, string? name = null, bool recursive = false)
        => FindChild<Transform>(gameObject, name, recursive)?.GameObject;

    /// <summary>
    /// The component T of a named child. Not recursive: the first direct child of that name that has a
    /// T. Recursive: depth first over active objects, the object itself first. Null when none.
    /// </summary>
    public static T? FindChild<T>(GameObject? gameObject, string? name = null, bool recursive = false)
        where T : class
    {
        if (gameObject is null)
        {
            return null;
        }

        if (recursive)
        {
            return FindInTree<T>(gameObject, name);
        }

        foreach (var child in gameObject.Transform.Children)
        {
            if (Matches(child.GameObject, name) && child.GameObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The facing angle of a team: 90 - 90 x index degrees.</summary>
    public static float rotationTeam(int index) => 90 - (90 * index);

    /// <summary>
    /// The rotation looking along the horizontal direction from start to end, world up. It returns
    /// the rotation and sets nothing: the name is the toolbox's fixed one.
    /// </summary>
    public static Quaternion SetRotToTarget(Vector3 start, Vector3 end)
        => MathEx.LookRotation(new Vector3(end.X - start.X, 0f, end.Z - start.Z), Vector3.UnitY);

    /// <summary>Sets the global time scale (1 normal, 0 paused).</summary>
    public static void SetTimeScale(float scale) => Time.TimeScale = scale;

    /// <summary>Uniform scale (level - 1) x 0.05 + 1 on all axes; returned, not set (the name is fixed).</summary>
    public static Vector3 SetUnitScale(float level)
    {
        var scale = ((level - 1f) * 0.05f) + 1f;
        return new Vector3(scale, scale, scale);
    }

    /// <summary>
    /// A bell-shaped random integer within <paramref name="middle"/> ± <paramref name="range"/>: the
    /// logit of a uniform draw in base 10^variance, redrawn until it falls inside. The bell is the same
    /// mirrored, so a negative range draws as its magnitude; a NaN range has no spread and gives the middle.
    /// </summary>
    public static int DistributionRandom(int middle, float range, int variance = 1)
    {
        // Taken as given, a negative or NaN range has no value inside it and the redraw would never end.
        if (float.IsNaN(range))
        {
            return middle;
        }

        range = MathF.Abs(range);
        var logBase = (int)Math.Pow(10, Math.Max(1, variance));
        while (true)
        {
            var u = Rand.Range(0f, 1f + float.Epsilon);
            var x = (float)Math.Log(u / (1f - u), logBase);
            var r = (int)((x * range) + middle);
            if (middle - range <= r && r <= middle + range)
            {
                return r;
            }
        }
    }

    /// <summary>A deep copy through the general object serialiser; a serialisation failure propagates.</summary>
    public static T DeepCopy<T>(T obj)
        where T : notnull
    {
        using var stream = new MemoryStream();
        ObjectSerializer.Serialize(stream, obj);
        stream.Position = 0;
        return (T)ObjectSerializer.Deserialize(stream, typeof(T))!;
    }

    /// <summary>The member of T with this name; an unknown name throws.</summary>
    public static T StringToEnum<T>(string name)
        where T : struct, Enum => Enum.Parse<T>(name);

    private static bool Matches(GameObject gameObject, string? name)
        => string.IsNullOrEmpty(name) || string.Equals(gameObject.Name, name, StringComparison.Ordinal);

    private static T? FindInTree<T>(GameObject gameObject, string? name)
        where T : class
    {
        if (!gameObject.ActiveSelf)
        {
            return null;
        }

        if (Matches(gameObject, name) && gameObject.GetComponent<T>() is { } found)
        {
            return found;
        }

        foreach (var child in gameObject.Transform.Children)
        {
            if (FindInTree<T>(child.GameObject, name) is { } inChild)
            {
                return inChild;
            }
        }

        return null;
    }

    private sealed class State
    {
        public readonly Dictionary<float, WaitForSeconds> WaitDic = [];
    }
}
