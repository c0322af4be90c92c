namespace Granwalk.Engine.Scene;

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
