namespace Granwalk.Engine.Scene;

/// <summary>
/// A part attached to a scene object. Plain components carry data (colliders, renderers);
/// <see cref="Behaviour"/> adds the callbacks.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>The scene object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    /// <summary>The scene node of the object this component is attached to.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The object's name.</summary>
    public string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    /// <summary>The object's tag.</summary>
    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    internal bool PendingDestroy { get; set; }

    internal GameObject? Owner => _gameObject;

    /// <summary>True when the object's tag equals <paramref name="tag"/> (ordinal).</summary>
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>The first component of type T on the same object, or null.</summary>
    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    /// <summary>The first component of type T on this object or an active descendant, or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Every component of type T on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>The first component of type T on this object or an ancestor, or null.</summary>
    public T? GetComponentInParent<T>()
        where T : class => GameObject.GetComponentInParent<T>();

    internal void Attach(GameObject owner) => _gameObject = owner;

    internal void MarkForDestroy()
    {
        if (!IsAlive || PendingDestroy || this is Transform)
        {
            return;
        }

        PendingDestroy = true;
        Loop.Lifecycle.QueueDestroy(this);
    }

    /// <summary>Called once after a template copy's fields have been set, before any callback (engine use).</summary>
    internal virtual void OnCloned()
    {
    }

    /// <summary>Runs when the object becomes active in the hierarchy (engine use; behaviours override OnEnable).</summary>
    internal virtual void OnActivated()
    {
    }

    /// <summary>Runs when the object stops being active in the hierarchy or is destroyed (engine use).</summary>
    internal virtual void OnDeactivated()
    {
    }

    /// <summary>Runs when the component is destroyed (engine use).</summary>
    internal virtual void OnRemoved()
    {
    }
}
