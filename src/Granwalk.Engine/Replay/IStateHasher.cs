namespace Granwalk.Engine.Replay;

/// <summary>The game's state as hashes, taken at the end of a frame: the whole, and each named part (to say what differs).</summary>
public interface IStateHasher
{
    /// <summary>The hash of the whole state.</summary>
    ulong Hash();

    /// <summary>Each named part's hash, sorted by name.</summary>
    IReadOnlyList<StatePart> Parts();
}
