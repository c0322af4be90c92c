using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Content;

/// <summary>
/// The resource store over the content folder. Paths are slash-separated, relative to the content
/// root and without extension ("Prefabs/Car", "Sounds/Punch"). Nothing at a path gives null and no log
/// (callers log); a file that cannot be read logs one error line and also gives null.
/// Each file is read once: later loads return the same asset object, so templates must not be changed.
/// Main thread (template loading builds scene objects).
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, CacheEntry> s_cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SceneCacheEntry> s_scenes = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string Root, string Path, Type Type), object> s_hits = [];
    private static readonly Dictionary<string, object?> s_loading = new(StringComparer.Ordinal);
    private static string s_root = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The content folder; by default "content" beside the binaries, where the app copies it.
    /// Setting it does not clear assets already cached (they are keyed by full path).
    /// </summary>
    public static string ContentRoot
    {
        get => s_root;
        set => s_root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
    }

    /// <summary>
    /// Loads the asset of type T at <paramref name="path"/>; null when there is none. T may be a
    /// component type: the component of that type on the root of the template at the path.
    /// The first load of a path costs a file-existence check per candidate extension and the parse;
    /// later loads of a found asset are one dictionary lookup and allocate nothing.
    /// </summary>
    public static T? Load<T>(string path)
        where T : class
    {
        if (typeof(Component).IsAssignableFrom(typeof(T)))
        {
            return Load<GameObject>(path)?.GetComponent<T>();
        }

        return Load(path, typeof(T)) as T;
    }

    /// <summary>Loads the asset at <paramref name="path"/> that is of <paramref name="type"/>; null when none.</summary>
    public static object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var root = s_root;
        if (path is not null && s_hits.TryGetValue((root, path, type), out var hit))
        {
            return hit;
        }

        if (FullPathOf(path) is not { } basePath)
        {
            return null;
        }

        foreach (var loader in AssetLoaders.Find(type))
        {
            foreach (var extension in loader.Extensions)
            {
                var file = basePath + extension;
                if (!(s_cache.TryGetValue(CacheKey(file, loader), out var cached) && cached.Asset is not null) && !File.Exists(file))
                {
                    continue;
                }

                var asset = LoadFile(file, Normalise(path!), loader);
                if (asset is not null && type.IsInstanceOfType(asset))
                {
                    if (!s_loading.ContainsKey(CacheKey(file, loader)))
                    {
                        s_hits[(root, path!, type)] = asset;
                    }

                    return asset;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Loads every asset of type T directly inside <paramref name="folder"/> (not in sub-folders),
    /// ordered by file name (ordinal). An empty array when the folder does not exist.
    /// </summary>
    public static T[] LoadAll<T>(string folder)
        where T : class
    {
        var wantsComponent = typeof(Component).IsAssignableFrom(typeof(T));
        var lookup = wantsComponent ? typeof(GameObject) : typeof(T);
        if (FullPathOf(folder) is not { } directory || !Directory.Exists(directory))
        {
            return [];
        }

        var loaders = AssetLoaders.Find(lookup);
        var files = Directory.GetFiles(directory);
        Array.Sort(files, StringComparer.Ordinal);
        var found = new List<T>();
        var prefix = Normalise(folder);
        foreach (var file in files)
        {
            var extension = Path.GetExtension(file).ToLowerInvariant();
            var storePath = prefix.Length == 0 ? Path.GetFileNameWithoutExtension(file) : prefix + "/" + Path.GetFileNameWithoutExtension(file);
            foreach (var loader in loaders)
            {
                if (Array.IndexOf(loader.Extensions, extension) < 0)
                {
                    continue;
                }

                var asset = LoadFile(file, storePath, loader);
                var match = wantsComponent ? (asset as GameObject)?.GetComponent<T>() : asset as T;
                if (match is not null)
                {
                    found.Add(match);
                    break;
                }
            }
        }

        return [.. found];
    }

    /// <summary>
    /// Reads the scene file "Scenes/<paramref name="name"/>.json" (once; later calls return the same
    /// scene). Null when there is no such file, or (with one error line) when it cannot be read.
    /// </summary>
    public static SceneAsset? LoadScene(string name)
    {
        var storePath = "Scenes/" + name;
        if (FullPathOf(storePath) is not { } basePath)
        {
            return null;
        }

        var file = basePath + ".json";
        if (!File.Exists(file))
        {
            return null;
        }

        var stamp = File.GetLastWriteTimeUtc(file);
        if (s_scenes.TryGetValue(file, out var cached) && cached.Stamp == stamp)
        {
            return cached.Scene;
        }

        var scene = TemplateLoader.LoadSceneFile(file, storePath, name);
        s_scenes[file] = new SceneCacheEntry(scene, stamp);
        return scene;
    }

    /// <summary>
    /// Forgets the cached assets and scenes that nothing outside the store references any more, so
    /// their memory can go; one still held elsewhere stays cached, and a forgotten one is read from its
    /// file again on its next load. With a loop running this happens at the end of the current frame,
    /// after its destroys (an object destroyed this frame no longer holds its assets); without one, at
    /// once. Costs a full blocking collection: for scene changes and the splash's end, not frames of play.
    /// Main thread.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        if (!PlayerLoop.HasCurrent)
        {
            ForgetUnreferenced();
            return;
        }

        // Each request runs once, at the end of the loop's frame; a second request in one frame
        // collects again and finds nothing more.
        var loop = PlayerLoop.Current;
        Action? atFrameEnd = null;
        atFrameEnd = () =>
        {
            loop.FrameEnded -= atFrameEnd;
            ForgetUnreferenced();
        };
        loop.FrameEnded += atFrameEnd;
    }

    /// <summary>
    /// Forgets whatever was loaded from <paramref name="path"/> (every extension and type), so a template
    /// no longer needed can be collected; the next load reads the file again. Objects cloned from it
    /// are not touched. Costs a pass over the cache: for load time, not for frames.
    /// </summary>
    public static void Unload(string path)
    {
        if (FullPathOf(path) is not { } basePath)
        {
            return;
        }

        var normalised = Normalise(path);
        foreach (var key in s_hits.Keys.Where(k => Normalise(k.Path) == normalised).ToList())
        {
            s_hits.Remove(key);
        }

        foreach (var key in s_cache.Keys.Where(k => k.StartsWith(basePath + ".", StringComparison.Ordinal) && k.IndexOf(Path.DirectorySeparatorChar, basePath.Length) < 0).ToList())
        {
            s_cache.Remove(key);
        }
    }

    /// <summary>Forgets every cached asset and scene, so the next loads read the files again (tests).</summary>
    public static void ClearCache()
    {
        s_cache.Clear();
        s_scenes.Clear();
        s_hits.Clear();
    }

    private static void ForgetUnreferenced()
    {
        var held = HoldWeakly();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        held.Restore();
    }

    // Kept out of line so that no local of the caller still holds an asset during the collection.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakCache HoldWeakly()
    {
        var held = new WeakCache();
        foreach (var (key, entry) in s_cache)
        {
            if (entry.Asset is not null)
            {
                held.Assets.Add((key, new WeakReference(entry.Asset), entry.Stamp));
            }
        }

        foreach (var (key, entry) in s_scenes)
        {
            if (entry.Scene is not null)
            {
                held.Scenes.Add((key, new WeakReference(entry.Scene), entry.Stamp));
            }
        }

        foreach (var (key, asset) in s_hits)
        {
            held.Hits.Add((key, new WeakReference(asset)));
        }

        foreach (var (key, _, _) in held.Assets)
        {
            s_cache.Remove(key);
        }

        foreach (var (key, _, _) in held.Scenes)
        {
            s_scenes.Remove(key);
        }

        s_hits.Clear();
        return held;
    }

    /// <summary>
    /// Called by a loader once the asset object exists but before its fields are set, so that an
    /// asset referring back to it (a template holding its own template) gets this object.
    /// </summary>
    internal static void NoteUnderConstruction(string file, Type loaderType, object asset)
    {
        var key = CacheKey(file, loaderType);
        if (s_loading.ContainsKey(key))
        {
            s_loading[key] = asset;
        }
    }

    private static object? LoadFile(string file, string storePath, AssetLoaders.Entry loader)
    {
        var key = CacheKey(file, loader);
        if (s_cache.TryGetValue(key, out var cached) && cached.Asset is not null)
        {
            return cached.Asset;
        }

        var stamp = File.GetLastWriteTimeUtc(file);
        if (s_cache.TryGetValue(key, out cached) && cached.Stamp == stamp)
        {
            return null;
        }

        if (s_loading.TryGetValue(key, out var partial))
        {
            return partial ?? throw new CircularAssetException(storePath);
        }

        if (s_loading.Count >= MaxLoadChain)
        {
            throw new CircularAssetException(storePath);
        }

        object? asset;
        s_loading[key] = null;
        try
        {
            asset = loader.Load(file, storePath);
        }
        catch (Exception e) when (e is not CircularAssetException)
        {
            // Registered loaders may throw; the store still answers with one line and nothing.
            Log.Error(TemplateLoader.FaultLine(storePath + Path.GetExtension(file), "$", $"{e.GetType().Name}: {e.Message}"));
            asset = null;
        }
        finally
        {
            s_loading.Remove(key);
        }

        // A file that failed stays failed (one error line, not one per load) until it changes on disk.
        s_cache[key] = new CacheEntry(asset, stamp);
        return asset;
    }

    /// <summary>The full path (without extension) of a store path, or null when it leaves the content folder.</summary>
    private static string? FullPathOf(string? path)
    {
        if (path is null || path.Contains('\\') || Path.IsPathRooted(path))
        {
            return null;
        }

        var root = s_root;
        var full = Path.GetFullPath(Path.Combine(root, Normalise(path)));
        var rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full == root || full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
    }

    private static string CacheKey(string file, AssetLoaders.Entry loader) => CacheKey(file, loader.AssetType);

    private static string CacheKey(string file, Type loaderType) => file + "|" + loaderType.FullName;

    private static string Normalise(string path) => path.Trim('/');

    /// <summary>How many assets may be loading inside one another (a template naming a template...).</summary>
    private const int MaxLoadChain = 64;

    private readonly record struct CacheEntry(object? Asset, DateTime Stamp);

    /// <summary>The store's entries held only weakly across a collection; the survivors go back in.</summary>
    private sealed class WeakCache
    {
        public List<(string Key, WeakReference Asset, DateTime Stamp)> Assets { get; } = [];

        public List<(string Key, WeakReference Scene, DateTime Stamp)> Scenes { get; } = [];

        public List<((string Root, string Path, Type Type) Key, WeakReference Asset)> Hits { get; } = [];

        public void Restore()
        {
            foreach (var (key, asset, stamp) in Assets)
            {
                if (asset.Target is { } alive)
                {
                    s_cache[key] = new CacheEntry(alive, stamp);
                }
            }

            foreach (var (key, scene, stamp) in Scenes)
            {
                if (scene.Target is SceneAsset alive)
                {
                    s_scenes[key] = new SceneCacheEntry(alive, stamp);
                }
            }

            foreach (var (key, asset) in Hits)
            {
                if (asset.Target is { } alive)
                {
                    s_hits[key] = alive;
                }
            }
        }
    }

    private readonly record struct SceneCacheEntry(SceneAsset? Scene, DateTime Stamp);
}
