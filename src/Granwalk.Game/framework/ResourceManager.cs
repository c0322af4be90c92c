using Granwalk.Engine.Content;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

/// <summary>
/// Loads templates by path, caches them and instantiates them: templates carrying
/// <see cref="Poolable"/> through their pools, others as plain copies. Takes objects back the same way.
/// </summary>
public sealed class ResourceManager
{
    private const string PrefabRoot = "Prefabs/";

    /// <summary>
    /// Templates by the path given to <see cref="Instantiate"/> (without "Prefabs/"); only the stage
    /// flow lets entries go (<see cref="Release"/>), so stage templates do not pile up over a long run.
    /// </summary>
    public Dictionary<string, GameObject> ResourceCache { get; } = [];

    /// <summary>
    /// Loads the asset at a full store path; null when nothing is stored there (no log). A template
    /// whose last path segment names a pool is that pool's template, without touching the store.
    /// </summary>
    public T? Load<T>(string path)
        where T : class
    {
        if (typeof(T) == typeof(GameObject))
        {
            var slash = path.LastIndexOf('/');
            var name = slash < 0 ? path : path[(slash + 1)..];
            if (Managers.Pool.GetOriginal(name) is { } original)
            {
                return original as T;
            }
        }

        return Resources.Load<T>(path);
    }

    /// <summary>
    /// A new (or pooled) copy of the template at "Prefabs/" + <paramref name="path"/>, under
    /// <paramref name="parent"/> or at the top level; null and a log line when there is no template.
    /// </summary>
    public GameObject? Instantiate(string path, Transform? parent = null)
    {
        if (Template(path) is not { } original)
        {
            return null;
        }

        if (original.GetComponent<Poolable>() is not null)
        {
            return Managers.Pool.Pop(original, parent).GameObject;
        }

        var copy = EngineObject.Instantiate(original, parent, false);
        copy.Name = original.Name;
        return copy;
    }

    /// <summary>
    /// A copy of the template at "Prefabs/" + <paramref name="path"/> that stays out of the scene until
    /// <see cref="EngineObject.PlaceAsRoot"/>, so a build can be done frames before it is shown; null
    /// and a log line when there is no template. Pooled templates are not copied this way (their pools
    /// hand copies out).
    /// </summary>
    public GameObject? CopyUnplaced(string path)
    {
        if (Template(path) is not { } original)
        {
            return null;
        }

        return original.GetComponent<Poolable>() is null ? EngineObject.CopyUnplaced(original) : null;
    }

    /// <summary>Parses the template at "Prefabs/" + <paramref name="path"/> into the cache now, so a later copy only copies.</summary>
    public void Preload(string path) => Template(path);

    /// <summary>
    /// Forgets the template at "Prefabs/" + <paramref name="path"/> here and in the store, so its memory
    /// can go; copies already made are not touched, and a later use reads the file again.
    /// </summary>
    public void Release(string path)
    {
        ResourceCache.Remove(path);
        Resources.Unload(PrefabRoot + path);
    }

    private GameObject? Template(string path)
    {
        if (!ResourceCache.TryGetValue(path, out var original))
        {
            original = Load<GameObject>(PrefabRoot + path);
            if (original is null)
            {
                Log.Warning("Failed to load prefab : " + path);
                return null;
            }

            ResourceCache.Add(path, original);
        }

        return original;
    }

    /// <summary>Gives an object back: pooled copies are parked, others destroyed. Null does nothing.</summary>
    public void Destroy(GameObject? gameObject)
    {
        if (gameObject is null)
        {
            return;
        }

        if (gameObject.GetComponent<Poolable>() is { } poolable)
        {
            Managers.Pool.Push(poolable);
            return;
        }

        EngineObject.Destroy(gameObject);
    }
}
