using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;

namespace Granwalk.Engine.Scene;

/// <summary>
/// Loads scenes from content in single mode: everything not marked persistent is destroyed and the
/// scene's objects are copied in. Asynchronous loads read the file at once and activate at the end of
/// the first frame in which activation is allowed; while activation is held they spend the end of each
/// frame on one piece of the activation's work (the physics library's world, then a copy of one of the
/// scene's roots, kept out of the scene), so the activation frame only places the copies and wakes
/// them. Pieces are counted in frames, never in time, so a replay activates the same way. A scene that cannot be loaded ends the run: nothing
/// can play on without it, and a frame loop with no scene would only spin. Scene files come through
/// <paramref name="readScene"/> (the content store's reader), null for one that cannot be loaded.
/// </summary>
internal sealed class SceneLoader(PlayerLoop loop, Func<string, SceneAsset?> readScene)
{
    private readonly List<GameObject> _ahead = [];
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

        Activate(name, scene, []);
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
        _ahead.Clear();
        return operation;
    }

    /// <summary>End of frame: activates the pending load when it is allowed, or readies one more piece of it while it is held.</summary>
    public void ActivateIfReady()
    {
        if (_pending is not { } operation)
        {
            return;
        }

        if (!operation.AllowSceneActivation)
        {
            PrepareOnePiece(operation.Scene!);
            return;
        }

        _pending = null;
        Activate(operation.Name, operation.Scene!, _ahead);
        _ahead.Clear();
        operation.Complete();
    }

    private void PrepareOnePiece(SceneAsset scene)
    {
        if (!loop.Physics.IsReady)
        {
            loop.Physics.Prepare();
        }
        else if (_ahead.Count < scene.Roots.Count)
        {
            _ahead.Add(Cloner.CopyUnplaced(scene.Roots[_ahead.Count]));
        }
    }

    private void FailToLoad(string name)
        => loop.FailRun($"Scene \"{name}\" could not be loaded (Scenes/{name}.json missing or damaged): the run ends.");

    // Roots copied ahead (the first ones, in order) are placed; the others are copied now.
    private void Activate(string name, SceneAsset scene, List<GameObject> ahead)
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
        for (var i = 0; i < scene.Roots.Count; i++)
        {
            Cloner.PlaceAsRoot(i < ahead.Count ? ahead[i] : Cloner.CopyUnplaced(scene.Roots[i]));
        }
    }
}
