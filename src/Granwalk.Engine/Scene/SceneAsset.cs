namespace Granwalk.Engine.Scene;

/// <summary>A scene read from content: its top-level objects as templates, copied in on activation.</summary>
public sealed class SceneAsset(string name, IReadOnlyList<GameObject> roots)
{
    /// <summary>The scene's name (its file name without extension).</summary>
    public string Name { get; } = name;

    /// <summary>The scene's top-level objects, in file order.</summary>
    public IReadOnlyList<GameObject> Roots { get; } = roots;
}
