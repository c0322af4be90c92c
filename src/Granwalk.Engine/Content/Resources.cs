namespace Granwalk.Engine.Content;

/// <summary>
/// The resource store over the content folder. Paths are slash-separated, relative to the content
/// root and without extension ("Prefabs/Car", "Sounds/Punch"). Nothing at a path gives null and no log.
/// </summary>
public static class Resources
{
    /// <summary>The content folder.</summary>
    public static string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Loads the asset of type T at <paramref name="path"/>; null when there is none.</summary>
    public static T? Load<T>(string path)
        where T : class => null;

    /// <summary>Loads every asset of type T directly inside <paramref name="folder"/>, ordered by name.</summary>
    public static T[] LoadAll<T>(string folder)
        where T : class => [];

    /// <summary>Loads a scene file from "Scenes/" + name; null when there is none.</summary>
    public static SceneAsset? LoadScene(string name) => null;
}
