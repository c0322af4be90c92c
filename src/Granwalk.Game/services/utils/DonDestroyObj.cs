using Granwalk.Engine.Scene;

namespace Larkmoor;

/// <summary>Keeps its scene object across scene loads.</summary>
public sealed class DonDestroyObj : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(GameObject);
}
