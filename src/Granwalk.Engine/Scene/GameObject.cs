using System.Reflection;

namespace Granwalk.Engine.Scene;

/// <summary>
/// A scene object: a name, a tag, an active flag, a <see cref="Transform"/> and a list of components.
/// Objects made with <c>new</c> join the current scene at the top level. Templates loaded from content
/// are scene objects outside any scene: they never receive callbacks and are only copied.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _persistent;

    /// <summary>Creates an active, untagged object at the top level of the current scene.</summary>
    public GameObject(string name = "GameObject")
        : this(name, isTemplate: false)
    {
    }

    internal GameObject(string name, bool isTemplate)
    {
        _name = name;
        IsTemplate = isTemplate;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (!isTemplate)
        {
            Loop.Graph.AddRoot(this);
            Loop.Graph.RefreshActive(this);
        }
    }

    /// <summary>The object's name; find-by-name compares it exactly.</summary>
    public string Name
    {
        get => _name;
        set
        {
            _name = value;
            if (!IsTemplate && Granwalk.Engine.Loop.PlayerLoop.HasCurrent)
            {
                Loop.Graph.NoteFindableChange();
            }
        }
    }

    /// <summary>
    /// Changes whenever what <see cref="Find"/> can return may have changed (an object became active or
    /// inactive, was made, destroyed or renamed). Code that looks objects up every frame may keep what
    /// it found until this changes. Main thread; O(1).
    /// </summary>
    public static int FindableVersion => Loop.Graph.FindableVersion;

    /// <summary>The object's tag ("Untagged" by default); contacts compare it.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The object's scene node.</summary>
    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are active and the object is in a scene.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    private string _name;

    /// <summary>True for templates: objects outside every scene that are only copied.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>True when the object's root was marked to survive scene loads.</summary>
    public bool IsPersistent => Transform.Root.GameObject._persistent;

    internal bool PendingDestroy { get; set; }

    /// <summary>The components in the order they were added; the transform is first.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The active object with exactly this name, searched over every loaded scene object; null when none.</summary>
    public static GameObject? Find(string name) => Loop.Graph.Find(name);

    /// <summary>The first active object carrying this tag; null when none.</summary>
    public static GameObject? FindWithTag(string tag) => Loop.Graph.FindWithTag(tag);

    /// <summary>The first active and enabled component of type T among loaded objects; null when none.</summary>
    public static T? FindFirstObjectOfType<T>()
        where T : class => Loop.Graph.FindFirstOfType<T>();

    /// <summary>True when the tag equals <paramref name="tag"/> (ordinal).</summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Sets the object's own active flag. Deactivating runs <c>OnDisable</c> over the subtree and stops
    /// the frame routines of its behaviours; activating runs <c>Awake</c> (first time) and <c>OnEnable</c>.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        Loop.Graph.RefreshActive(this);
    }

    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    /// <summary>Marks this object's root to survive scene loads.</summary>
    internal void MarkPersistent() => _persistent = true;

    /// <summary>The first component of type T, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.PendingDestroy)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.PendingDestroy)
            {
                return component;
            }
        }

        return null;
    }

    /// <summary>Tries to get the first component of type T.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component of type T on this object.</summary>
    public List<T> GetComponents<T>()
        where T : class
    {
        var found = new List<T>();
        foreach (var component in _components)
        {
            if (component is T match && !component.PendingDestroy)
            {
                found.Add(match);
            }
        }

        return found;
    }

    /// <summary>The object's component of type T, attaching a new one when it has none.</summary>
    public T GetOrAddComponent<T>()
        where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>
    /// The first component of type T on this object or a descendant, depth first, the object itself
    /// first; inactive objects are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!includeInactive && !child.GameObject.ActiveSelf)
            {
                continue;
            }

            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of type T on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    /// <summary>Appends every component of type T on this object and its descendants to <paramref name="found"/>.</summary>
    public void CollectInChildren<T>(List<T> found, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveSelf)
        {
            return;
        }

        foreach (var component in _components)
        {
            if (component is T match && !component.PendingDestroy)
            {
                found.Add(match);
            }
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.GameObject.CollectInChildren(found, includeInactive);
        }
    }

    /// <summary>The first component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var node = Transform; node is not null; node = node.Parent)
        {
            var found = node.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Attaches a new component of type T (and the components it requires).</summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Attaches a new component of the given type, first attaching any component it requires. When the
    /// object is active, a behaviour's <c>Awake</c> and <c>OnEnable</c> run inside this call.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        }

        var component = CreateDetached(type);
        return Loop.Graph.AttachComponent(this, component);
    }

    internal Component CreateDetached(Type type)
    {
        foreach (var required in type.GetCustomAttributes<RequireComponentAttribute>(true))
        {
            if (GetComponent(required.Required) is null)
            {
                AddComponent(required.Required);
            }
        }

        if (type.GetCustomAttribute<DisallowMultipleComponentAttribute>(true) is not null && GetComponent(type) is { } existing)
        {
            return existing;
        }

        return (Component)Activator.CreateInstance(type)!;
    }

    internal void AddComponentRaw(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void RemoveComponentRaw(Component component) => _components.Remove(component);

    internal int IndexOfComponent(Component component) => _components.IndexOf(component);

    internal Component ComponentAt(int index) => _components[index];

    internal void SetActiveInternalForDestroy() => Loop.Graph.Deactivate(this);

    internal void MarkForDestroy()
    {
        if (!IsAlive || PendingDestroy)
        {
            return;
        }

        PendingDestroy = true;
        Loop.Lifecycle.QueueDestroy(this);
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
