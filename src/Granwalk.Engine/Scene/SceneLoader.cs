using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;

namespace Granwalk.Engine.Scene;

/// <summary>
/// Loads scenes from content in single mode: everything not marked persistent is destroyed and the
/// scene's objects are copied in. Asynchronous loads read the file at once and activate at the end of
/// the first frame in which activation is allowed. A scene that cannot be loaded ends the run: nothing
/// can play on without it, and a frame loop with no scene would only spin. Scene files come through
/// <paramref name="readScene"/> (the content store's reader), null for one that cannot be loaded.
/// </summary>
internal sealed class SceneLoader(PlayerLoop loop, Func<string, SceneAsset?> readScene)
{
    private SceneLoadOperation? _pending;

    /// <summary>Scenes activated so far (each load counts once, when its objects are made).</summary>
    public int Activations { get; private set; }

    /// <summary>Loads and activates a scene now. False (and the run ends) when the scene cannot be loaded.</summary>
    public bool LoadNow(string name)
    {
        var scene = readScene(name);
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
        var operation = new SceneLoadOperation(name, readScene(name));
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
                loop.Lifecycle.DestroyNow(root);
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
