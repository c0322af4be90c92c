namespace Granwalk.Engine.Content;

/// <summary>
/// Base of settings assets: plain objects read from ".asset" files of the store, written as
/// <c>{"type": "TypeName", "fields": {...}}</c>. Public fields and private fields marked
/// <see cref="Scene.SerializeFieldAttribute"/> are set by name, with the same value forms as templates.
/// One instance per file, shared by everyone who loads it.
/// </summary>
public abstract class ScriptableAsset
{
    /// <summary>The asset's file name without extension.</summary>
    public string Name { get; internal set; } = "";

    /// <summary>The asset's store path ("Settings/Game").</summary>
    public string StorePath { get; internal set; } = "";

    /// <summary>Runs once after the fields have been set, on the thread that loads the asset.</summary>
    protected internal virtual void OnLoaded()
    {
    }
}
