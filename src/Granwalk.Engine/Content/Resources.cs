using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Runs;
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
    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    /// <summary>
    /// The content folder; by default "content" beside the binaries, where the app copies it.
    /// Setting it does not clear assets already cached (they are keyed by full path).
    /// </summary>
    public static string ContentRoot
    {
        get => S.Root;
        set => S.Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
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
        var root = S.Root;
        if (path is not null && S.Hits.TryGetValue((root, path, type), out var hit))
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
                if (!(S.Cache.TryGetValue(CacheKey(file, loader), out var cached) && cached.Asset is not null) && !File.Exists(file))
                {
                    continue;
                }

                var asset = LoadFile(file, Normalise(path!), loader);
                if (asset is not null && type.IsInstanceOfType(asset))
                {
                    if (!S.Loading.ContainsKey(CacheKey(file, loader)))
                    {
                        S.Hits[(root, path!, type)] = asset;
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
        if (S.Scenes.TryGetValue(file, out var cached) && cached.Stamp == stamp)
        {
            return cached.Scene;
        }

        var scene = TemplateLoader.LoadSceneFile(file, storePath, name);
        S.Scenes[file] = new SceneCacheEntry(scene, stamp);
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
        foreach (var key in S.Hits.Keys.Where(k => Normalise(k.Path) == normalised).ToList())
        {
            S.Hits.Remove(key);
        }

        foreach (var key in S.Cache.Keys.Where(k => k.StartsWith(basePath + ".", StringComparison.Ordinal) && k.IndexOf(Path.DirectorySeparatorChar, basePath.Length) < 0).ToList())
        {
            S.Cache.Remove(key);
        }
    }

    /// <summary>Forgets every cached asset and scene, so the next loads read the files again (tests).</summary>
    public static void ClearCache()
    {
        S.Cache.Clear();
        S.Scenes.Clear();
        S.Hits.Clear();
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
        foreach (var (key, entry) in S.Cache)
        {
            if (entry.Asset is not null)
            {
                held.Assets.Add((key, new WeakReference(entry.Asset), entry.Stamp));
            }
        }

        foreach (var (key, entry) in S.Scenes)
        {
            if (entry.Scene is not null)
            {
                held.Scenes.Add((key, new WeakReference(entry.Scene), entry.Stamp));
            }
        }

        foreach (var (key, asset) in S.Hits)
        {
            held.Hits.Add((key, new WeakReference(asset)));
        }

        foreach (var (key, _, _) in held.Assets)
        {
            S.Cache.Remove(key);
        }

        foreach (var (key, _, _) in held.Scenes)
        {
            S.Scenes.Remove(key);
        }

        S.Hits.Clear();
        return held;
    }

    /// <summary>
    /// Called by a loader once the asset object exists but before its fields are set, so that an
    /// asset referring back to it (a template holding its own template) gets this object.
    /// </summary>
    internal static void NoteUnderConstruction(string file, Type loaderType, object asset)
    {
        var key = CacheKey(file, loaderType);
        if (S.Loading.ContainsKey(key))
        {
            S.Loading[key] = asset;
        }
    }

    private static object? LoadFile(string file, string storePath, AssetLoaders.Entry loader)
    {
        var key = CacheKey(file, loader);
        if (S.Cache.TryGetValue(key, out var cached) && cached.Asset is not null)
        {
            return cached.Asset;
        }

        var stamp = File.GetLastWriteTimeUtc(file);
        if (S.Cache.TryGetValue(key, out cached) && cached.Stamp == stamp)
        {
            return null;
        }

        if (S.Loading.TryGetValue(key, out var partial))
        {
            return partial ?? throw new CircularAssetException(storePath);
        }

        if (S.Loading.Count >= MaxLoadChain)
        {
            throw new CircularAssetException(storePath);
        }

        object? asset;
        S.Loading[key] = null;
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
            S.Loading.Remove(key);
        }

        // A file that failed stays failed (one error line, not one per load) until it changes on disk.
        S.Cache[key] = new CacheEntry(asset, stamp);
        return asset;
    }

    /// <summary>The full path (without extension) of a store path, or null when it leaves the content folder.</summary>
    private static string? FullPathOf(string? path)
    {
        if (path is null || path.Contains('\\') || Path.IsPathRooted(path))
        {
            return null;
        }

        var root = S.Root;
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
                    S.Cache[key] = new CacheEntry(alive, stamp);
                }
            }

            foreach (var (key, scene, stamp) in Scenes)
            {
                if (scene.Target is SceneAsset alive)
                {
                    S.Scenes[key] = new SceneCacheEntry(alive, stamp);
                }
            }

            foreach (var (key, asset) in Hits)
            {
                if (asset.Target is { } alive)
                {
                    S.Hits[key] = alive;
                }
            }
        }
    }

    private readonly record struct SceneCacheEntry(SceneAsset? Scene, DateTime Stamp);

    private sealed class State
    {
        public readonly Dictionary<string, CacheEntry> Cache = new(StringComparer.Ordinal);
        public readonly Dictionary<string, SceneCacheEntry> Scenes = new(StringComparer.Ordinal);
        public readonly Dictionary<(string Root, string Path, Type Type), object> Hits = [];
        public readonly Dictionary<string, object?> Loading = new(StringComparer.Ordinal);
        public string Root = Path.Combine(AppContext.BaseDirectory, "content");
    }
}
