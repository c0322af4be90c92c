namespace Granwalk.Engine.Loop;

/// <summary>
/// A piece of the game's own state (beyond the scene's objects and bodies) that the run's state hash
/// covers, such as the stage number or a random stream's position. Registered with
/// <see cref="StateDigest.AddPart"/>.
/// </summary>
public interface IStateDigestPart
{
    /// <summary>Mixes this part's state into <paramref name="hash"/> with the <see cref="StateDigest"/> mixers; allocates nothing.</summary>
    void Hash(ref ulong hash);

    /// <summary>Adds one line per hashed item ("name=value"), so a differing hash can be told apart item by item.</summary>
    void Describe(List<string> lines);
}
