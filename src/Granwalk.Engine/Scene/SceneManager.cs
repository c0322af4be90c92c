using Granwalk.Engine.Loop;

namespace Granwalk.Engine.Scene;

/// <summary>Loads scenes by name.</summary>
public static class SceneManager
{
    /// <summary>The name of the scene loaded last.</summary>
    public static string ActiveSceneName => PlayerLoop.Current.Graph.ActiveSceneName;

    /// <summary>Loads a scene now, replacing every object not marked to persist.</summary>
    public static bool LoadScene(string name) => PlayerLoop.Current.Scenes.LoadNow(name);

    /// <summary>Starts loading a scene; it activates at the end of a frame once activation is allowed.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name) => PlayerLoop.Current.Scenes.LoadAsync(name);
}
