using Granwalk.Engine.Runs;
using Granwalk.Engine.Scene;

/// <summary>
/// How much one stage may set loose: spawners in its template (the shipped stages hold at most about
/// twenty) and obstacles in play at once. A stage past the first bound does not load; a spawner
/// whose obstacle would pass the second releases none, with one warning per stage.
/// </summary>
public static class StageBounds
{
    /// <summary>The most obstacle spawners a stage template may hold.</summary>
    public const int MaxSpawners = 256;

    /// <summary>The most released obstacles alive at once in a stage.</summary>
    public const int MaxLiveObstacles = 64;

    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    /// <summary>Why <paramref name="stage"/> is over the spawner bound, or null.</summary>
    public static string? Problem(GameObject stage)
    {
        var spawners = stage.GetComponentsInChildren<ActiveObstacle>(includeInactive: true).Count;
        return spawners > MaxSpawners ? $"holds {spawners:N0} obstacle spawners, over the bound of {MaxSpawners}" : null;
    }

    /// <summary>True when one more obstacle may be released; the first refusal of a stage is one warning.</summary>
    public static bool RoomForOneMore(List<GameObject> released, int stageLoad)
    {
        var alive = 0;
        foreach (var obj in released)
        {
            if (obj is not null && obj.IsAlive && obj.ActiveSelf && obj.GetComponent<Obstacle>() is not null)
            {
                alive++;
            }
        }

        if (alive < MaxLiveObstacles)
        {
            return true;
        }

        if (S.WarnedLoad != stageLoad)
        {
            S.WarnedLoad = stageLoad;
            Granwalk.Engine.Platform.Log.Warning($"{MaxLiveObstacles} obstacles are in play: further spawners of this stage release none");
        }

        return false;
    }

    private sealed class State
    {
        public int WarnedLoad = -1;
    }
}
