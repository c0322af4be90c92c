using Granwalk.Engine.Loop;

namespace Granwalk.Engine.Scene;

/// <summary>
/// Base of everything that lives in a scene: scene objects and their components. Holds the shared
/// creation and destruction operations, so behaviours can call them unqualified.
/// </summary>
public abstract class EngineObject
{
    /// <summary>False once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>
    /// Copies a template (or any scene object) with its whole subtree. The copy runs <c>Awake</c> and
    /// <c>OnEnable</c> inside this call when it is active. References inside the copied tree point to
    /// the copy; references outside it are kept.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        => Cloner.Instantiate(original, parent, worldPositionStays);

    /// <summary>
    /// Copies a template's tree without putting it into the scene: the copy stays a template, wakes
    /// nothing and costs nothing per frame until <see cref="PlaceAsRoot"/>. Lets a build be done
    /// ahead of the frame that needs it.
    /// </summary>
    public static GameObject CopyUnplaced(GameObject original) => Cloner.CopyUnplaced(original);

    /// <summary>
    /// Puts a copy made by <see cref="CopyUnplaced"/> into the scene at the top level; it runs
    /// <c>Awake</c> and <c>OnEnable</c> inside this call as <see cref="Instantiate(GameObject, Transform?, bool)"/> would.
    /// </summary>
    public static void PlaceAsRoot(GameObject copy) => Cloner.PlaceAsRoot(copy);

    /// <summary>Copies a template and places the copy at a world position and rotation.</summary>
    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var copy = Cloner.Instantiate(original, parent, false, position, rotation);
        return copy;
    }

    /// <summary>Copies a template and returns the copy's component that corresponds to <paramref name="original"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null)
        where T : Component
    {
        var copy = Cloner.Instantiate(original.GameObject, parent, false);
        var index = original.GameObject.IndexOfComponent(original);
        return (T)copy.ComponentAt(index);
    }

    /// <summary>Destroys a scene object and its subtree at the end of this frame. Null does nothing.</summary>
    public static void Destroy(GameObject? gameObject) => gameObject?.MarkForDestroy();

    /// <summary>Removes a component from its object at the end of this frame. Null does nothing.</summary>
    public static void Destroy(Component? component) => component?.MarkForDestroy();

    /// <summary>Marks a root scene object (or the root of the given object) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject gameObject) => gameObject.Transform.Root.GameObject.MarkPersistent();

    /// <summary>True when the reference is non-null and the object has not been destroyed.</summary>
    public static bool Alive(EngineObject? obj) => obj is not null && obj.IsAlive;

    internal static PlayerLoop Loop => PlayerLoop.Current;
}
