using System.Globalization;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Runs;

/// <summary>
/// The stage flow's part of the run's state hash: the stage and its number, whether she walks, the
/// stage loads and spawns so far, fever, punches and the giant phase. One is registered per hub (the
/// latest replaces the one before). Main thread only; hashing allocates nothing.
/// </summary>
internal sealed class StageStateDigest(GameManager game, PowerUps powerUps) : IStateDigestPart
{
    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    /// <summary>Makes this hub's stage flow the one the state hash covers.</summary>
    public static void Track(GameManager game, PowerUps powerUps)
    {
        if (S.Current is not null)
        {
            StateDigest.RemovePart(S.Current);
        }

        S.Current = new StageStateDigest(game, powerUps);
        StateDigest.AddPart(S.Current);
    }

    public void Hash(ref ulong hash)
    {
        StateDigest.Mix(ref hash, (long)game.Stage);
        StateDigest.Mix(ref hash, (long)game.StageEvent);
        StateDigest.Mix(ref hash, game.IsEnd);
        StateDigest.Mix(ref hash, (long)game.StageLoads);
        StateDigest.Mix(ref hash, (long)game.PoolList.Count);
        StateDigest.Mix(ref hash, powerUps.IsFever);
        StateDigest.Mix(ref hash, powerUps.FeverPower);
        StateDigest.Mix(ref hash, (long)powerUps.Punches);
        StateDigest.Mix(ref hash, powerUps.GiantSecondsLeft);
    }

    public void Describe(List<string> lines)
    {
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"stage index={game.Stage} number={game.StageEvent} isEnd={game.IsEnd} loads={game.StageLoads} spawned={game.PoolList.Count}"));
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"powerups fever={powerUps.IsFever} power={StateDigest.Text(powerUps.FeverPower)} punches={powerUps.Punches} giantLeft={StateDigest.Text(powerUps.GiantSecondsLeft)}"));
    }

    private sealed class State
    {
        public StageStateDigest? Current;
    }
}
