using Granwalk.Engine.Scene;

/// <summary>Marks a template as pooled: its copies are parked and reused instead of destroyed.</summary>
public sealed class Poolable : Behaviour
{
    /// <summary>True while the copy is handed out, false while parked. Set only by its pool.</summary>
    public bool IsUsing { get; internal set; }
}
