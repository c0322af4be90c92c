using System.Globalization;
using Granwalk.Engine.Loop;

/// <summary>
/// The stage flow's part of the run's state hash: the stage and its number, whether she walks, the
/// stage loads and spawns so far, fever, punches and the giant phase. One is registered per hub (the
/// latest replaces the one before). Main thread only; hashing allocates nothing.
/// </summary>
internal sealed class StageStateDigest(GameManager game, PowerUps powerUps) : IStateDigestPart
{
    private static StageStateDigest? s_current;

    /// <summary>Makes this hub's stage flow the one the state hash covers.</summary>
    public static void Track(GameManager game, PowerUps powerUps)
    {
        if (s_current is not null)
        {
            StateDigest.RemovePart(s_current);
        }

        s_current = new StageStateDigest(game, powerUps);
        StateDigest.AddPart(s_current);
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
}
