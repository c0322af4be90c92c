/*
 * Activity flows down the tree through Apply: RefreshActive works out whether an object should be
 * active from its parent, its own flag and its template state, and Apply writes the result and
 * recurses into the children. Where an object's state flips, its components are activated or
 * deactivated, with behaviours handed to the loop's Lifecycle and Routines. Transform keeps the
 * root list current when nodes are re-parented or placed, then asks for a refresh. The lookups
 * walk the same tree and rely on the ActiveInHierarchy flags that Apply leaves behind, so a
 * subtree must be refreshed before it can be found.
 */
namespace Granwalk.Engine.Scene;

/// <summary>
/// The loaded scene objects: the top-level objects in creation order, activation bookkeeping and
/// the lookups by name, tag and component type. Main thread only.
/// </summary>
internal sealed class SceneGraph(Loop.PlayerLoop loop)
{
    private readonly List<GameObject> _roots = [];

    /// <summary>The top-level objects of every loaded scene, persistent ones included.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>The name of the scene loaded last.</summary>
    public string ActiveSceneName { get; set; } = "";

    public void AddRoot(GameObject gameObject)
    {
        // A second add of the same object is ignored, so it keeps its first place in the order and
        // is not visited twice by the lookups.
        if (!_roots.Contains(gameObject))
        {
            _roots.Add(gameObject);
        }
    }

    public void RemoveRoot(GameObject gameObject) => _roots.Remove(gameObject);

    /// <summary>See <see cref="GameObject.FindableVersion"/>.</summary>
    public int FindableVersion { get; private set; }

    public void NoteFindableChange() => FindableVersion++;

    /// <summary>
    /// Depth first, root by root: a match deep under the first root wins over the second root
    /// itself. Null when no active object matches.
    /// </summary>
    public GameObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindIn(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var root in _roots)
        {
            var found = FindTagIn(root, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T? FindFirstOfType<T>()
        where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>();
            // A component that is not a Behaviour has no enabled flag to check, so it is accepted
            // as found.
            if (found is not null && (found is not Behaviour b || b.Enabled))
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every active object in the loaded scenes, depth first (tests and the overlay).</summary>
    public int CountLive()
    {
        var count = 0;
        foreach (var root in _roots)
        {
            count += CountIn(root);
        }

        return count;
    }

    /// <summary>Attaches a new component and runs its activation when the object is active.</summary>
    public Component AttachComponent(GameObject owner, Component component)
    {
        // Already attached here: returning early avoids adding it twice and activating it again.
        if (ReferenceEquals(component.Owner, owner))
        {
            return component;
        }

        owner.AddComponentRaw(component);
        // On an inactive owner the component just waits in the list; Apply activates it when the
        // owner becomes active.
        if (owner.ActiveInHierarchy)
        {
            ActivateComponent(component);
        }

        return component;
    }

    /// <summary>Recomputes activity for an object's subtree after its flag or parent changed.</summary>
    public void RefreshActive(GameObject gameObject)
    {
        // A root has no parent to ask, so only its template state counts. For a child with its own
        // flag set under an inactive parent this gives false, and the child stays inactive.
        var parentActive = gameObject.Transform.Parent is null
            ? !gameObject.IsTemplate
            : gameObject.Transform.Parent.GameObject.ActiveInHierarchy;
        Apply(gameObject, parentActive && gameObject.ActiveSelf && !gameObject.IsTemplate);
    }

    /// <summary>Runs the deactivation of a subtree that is about to be destroyed.</summary>
    public void Deactivate(GameObject gameObject) => Apply(gameObject, false);

    /// <summary>Activates a freshly placed subtree (after Instantiate or scene load).</summary>
    public void ActivateNew(GameObject gameObject) => RefreshActive(gameObject);

    private void Apply(GameObject gameObject, bool active)
    {
        if (!gameObject.IsAlive)
        {
            return;
        }

        if (gameObject.ActiveInHierarchy != active)
        {
            // Written before the components run, so code called from them already sees the new
            // state, and the loop below can stop if an Awake switches the object off again.
            gameObject.ActiveInHierarchy = active;
            FindableVersion++;
            if (active)
            {
                // Index loop: Awake may add components or children to this very object.
                for (var i = 0; i < gameObject.Components.Count && gameObject.ActiveInHierarchy; i++)
                {
                    ActivateComponent(gameObject.Components[i]);
                }
            }
            else
            {
                for (var i = 0; i < gameObject.Components.Count; i++)
                {
                    DeactivateComponent(gameObject.Components[i]);
                }
            }
        }

        // Children are visited even when this object did not flip, because a child's own flag or
        // place may have changed.
        var children = gameObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            Apply(child, active && child.ActiveSelf);
        }
    }

    private void ActivateComponent(Component component)
    {
        if (component.PendingDestroy)
        {
            return;
        }

        // Runs on each activation, unlike Awake, which the Awoken flag limits to one call per
        // behaviour.
        component.OnActivated();
        if (component is Behaviour behaviour)
        {
            if (!behaviour.Awoken)
            {
                // Set before the call, so an activation triggered from inside Awake cannot run
                // Awake again.
                behaviour.Awoken = true;
                loop.Lifecycle.SafeCall(behaviour, static b => b.Awake());
                // Awake may have deactivated or destroyed its own object; enabling the behaviour
                // then would leave it running on a dead or inactive one.
                if (!behaviour.GameObject.ActiveInHierarchy || !behaviour.IsAlive)
                {
                    return;
                }
            }

            // A disabled behaviour still gets its Awake above, but is not enabled here.
            if (behaviour.Enabled)
            {
                loop.Lifecycle.Enable(behaviour);
            }
        }
    }

    private void DeactivateComponent(Component component)
    {
        if (component is Behaviour behaviour)
        {
            // Routines stop first, and even for a behaviour that is not running.
            loop.Routines.StopAll(behaviour);
            if (behaviour.IsRunning)
            {
                loop.Lifecycle.Disable(behaviour);
            }
        }

        component.OnDeactivated();
    }

    private static GameObject? FindIn(GameObject gameObject, string name)
    {
        // Skips the whole subtree, since nothing below an inactive object is treated as active.
        if (!gameObject.ActiveInHierarchy)
        {
            return null;
        }

        // An object waiting to be destroyed is no match, but its children are still searched.
        if (gameObject.Name == name && !gameObject.PendingDestroy)
        {
            return gameObject;
        }

        var children = gameObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var found = FindIn(child.GameObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static GameObject? FindTagIn(GameObject gameObject, string tag)
    {
        if (!gameObject.ActiveInHierarchy)
        {
            return null;
        }

        if (gameObject.CompareTag(tag) && !gameObject.PendingDestroy)
        {
            return gameObject;
        }

        var children = gameObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var found = FindTagIn(child.GameObject, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static int CountIn(GameObject gameObject)
    {
        if (!gameObject.ActiveInHierarchy)
        {
            return 0;
        }

        // Starts at one for the object itself: with one active and one inactive leaf child the
        // result is 1 + 1 + 0 = 2. Objects pending destruction count while they are active.
        var count = 1;
        var children = gameObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            count += CountIn(child.GameObject);
        }

        return count;
    }
}
