using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;

namespace Granwalk.Engine.Scene;

/// <summary>
/// Loads scenes from content in single mode: everything not marked persistent is destroyed and the
/// scene's objects are copied in. Asynchronous loads read the file at once and activate at the end of
/// the first frame in which activation is allowed. A scene that cannot be loaded ends the run: nothing
/// can play on without it, and a frame loop with no scene would only spin.
/// </summary>
internal sealed class SceneLoader(PlayerLoop loop)
{
    private SceneLoadOperation? _pending;

    /// <summary>Scenes activated so far (each load counts once, when its objects are made).</summary>
    public int Activations { get; private set; }

    /// <summary>Loads and activates a scene now. False (and the run ends) when the scene cannot be loaded.</summary>
    public bool LoadNow(string name)
    {
        var scene = Resources.LoadScene(name);
        if (scene is null)
        {
            FailToLoad(name);
            return false;
        }

        Activate(name, scene);
        return true;
    }

    public SceneLoadOperation LoadAsync(string name)
    {
        var operation = new SceneLoadOperation(name, Resources.LoadScene(name));
        if (operation.Scene is null)
        {
            FailToLoad(name);
            operation.Complete();
            return operation;
        }

        _pending = operation;
        return operation;
    }

    /// <summary>End of frame: activates the pending load when it is allowed.</summary>
    public void ActivateIfReady()
    {
        if (_pending is not { AllowSceneActivation: true } operation)
        {
            return;
        }

        _pending = null;
        Activate(operation.Name, operation.Scene!);
        operation.Complete();
    }

    private void FailToLoad(string name)
        => loop.FailRun($"Scene \"{name}\" could not be loaded (Scenes/{name}.json missing or damaged): the run ends.");

    private void Activate(string name, SceneAsset scene)
    {
        foreach (var root in loop.Graph.Roots.ToArray())
        {
            if (!root.IsPersistent)
            {
                loop.DestroyNow(root);
            }
        }

        Activations++;
        loop.Graph.ActiveSceneName = name;
        foreach (var template in scene.Roots)
        {
            Cloner.Instantiate(template, null, false);
        }
    }
}

/// <summary>A running asynchronous scene load.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name, SceneAsset? scene)
    {
        Name = name;
        Scene = scene;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>While false the loaded scene waits; set true to let it replace the current one.</summary>
    public bool AllowSceneActivation { get; set; }

    /// <summary>True once the scene has activated (or failed to load).</summary>
    public bool IsDone { get; private set; }

    /// <summary>0.9 while loaded and held, 1 once activated, as engines usually report.</summary>
    public float Progress => IsDone ? 1f : 0.9f;

    /// <summary>Raised once when the load is done.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal SceneAsset? Scene { get; }

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }
}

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
