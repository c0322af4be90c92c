using System.Runtime.CompilerServices;

namespace Granwalk.Engine.Content;

/// <summary>
/// The loaders that turn files of the resource store into assets, by asset type and file extension.
/// Subsystems register their asset types here (audio clips, sprites, video clips); object templates
/// (".json") and settings assets (".asset") come built in. An asset type may register itself in its
/// static constructor: the store runs it the first time that type is asked for.
/// </summary>
public static class AssetLoaders
{
    // Process-wide on purpose: asset types register once, from their static constructors, for every run.
    private static readonly Lock s_gate = new();
    private static Entry[] s_entries =
    [
        new(typeof(Scene.GameObject), [".json"], (full, store) => TemplateLoader.LoadTemplateFile(full, store)),
        new(typeof(ScriptableAsset), [".asset"], (full, store) => ScriptableAssetLoader.Load(full, store)),
    ];

    /// <summary>
    /// Registers a loader for assets of type T stored with one of <paramref name="extensions"/>
    /// (with the dot, e.g. ".wav"). The loader gets the file's full path and its store path (no
    /// extension) and returns null when the file cannot be read (logging why). A later registration
    /// for the same type and extension replaces the earlier one. Any thread; cheap.
    /// </summary>
    public static void Register<T>(string[] extensions, Func<string, string, T?> load)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(extensions);
        ArgumentNullException.ThrowIfNull(load);
        var normalised = Array.ConvertAll(extensions, e => e.StartsWith('.') ? e.ToLowerInvariant() : "." + e.ToLowerInvariant());
        var entry = new Entry(typeof(T), normalised, (full, store) => load(full, store));
        lock (s_gate)
        {
            var kept = Array.FindAll(s_entries, e => e.AssetType != typeof(T) || !e.Extensions.Intersect(normalised).Any());
            s_entries = [.. kept, entry];
        }
    }

    /// <summary>Registers a loader for assets of type T stored with one extension.</summary>
    public static void Register<T>(string extension, Func<string, string, T?> load)
        where T : class => Register([extension], load);

    /// <summary>True when assets of <paramref name="type"/> can be loaded from the store.</summary>
    public static bool IsAssetType(Type type) => type != typeof(object) && Find(type).Length > 0;

    /// <summary>The loaders whose assets can be of <paramref name="requested"/>, in registration order.</summary>
    internal static Entry[] Find(Type requested)
    {
        var found = Match(requested);
        if (found.Length == 0 && !requested.IsAbstract && requested != typeof(object))
        {
            // Let the asset type register itself, then look again.
            RuntimeHelpers.RunClassConstructor(requested.TypeHandle);
            found = Match(requested);
        }

        return found;
    }

    private static Entry[] Match(Type requested)
    {
        var entries = Volatile.Read(ref s_entries);
        return Array.FindAll(entries, e => requested.IsAssignableFrom(e.AssetType) || e.AssetType.IsAssignableFrom(requested));
    }

    internal sealed record Entry(Type AssetType, string[] Extensions, Func<string, string, object?> Load);
}
