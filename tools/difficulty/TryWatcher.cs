using System.Numerics;
using Granwalk.App.Bot;
using Granwalk.Engine.Cameras;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Scene;

namespace Granwalk.Difficulty;

/// <summary>What one try of a stage came to: how it ended, the closest call, the cause of a fail and the shortest warning.</summary>
/// <param name="Cleared">She reached the end.</param>
/// <param name="Closest">Least distance on the ground from an obstacle's centre to hers while she walked.</param>
/// <param name="Cause">The kind that struck her ("scenery" when no obstacle was near), empty on a clear.</param>
/// <param name="Warning">Least time, over the obstacles of the try, from first showing on screen to the earliest its body could touch hers.</param>
internal sealed record TryResult(bool Cleared, float Closest, string Cause, float Warning);

/// <summary>
/// Measures each try of the stage being played, from the whole scene (not only the screen): it runs
/// after every frame and when a stage result is recorded (inside the strike, before anything flies).
/// Main thread.
/// </summary>
internal sealed class TryWatcher
{
    /// <summary>A body whose edge is nearer than this to hers at a strike is what struck her.</summary>
    private const float StrikeGap = 1.5f;

    private readonly HashSet<GameObject> _seen = [];
    private readonly List<TryResult> _tries = [];
    private float _closest = float.MaxValue;
    private float _warning = float.MaxValue;
    private bool _live;

    public IReadOnlyList<TryResult> Tries => _tries;

    /// <summary>The stage has been cleared in one of the tries.</summary>
    public bool Cleared { get; private set; }

    /// <summary>After every frame: while she walks, the nearest obstacle and each newly visible one.</summary>
    public void OnFrame()
    {
        if (GameObject.Find("@Managers") is null || Managers.Game.IsEnd || Camera.Main is not { } camera)
        {
            return;
        }

        var game = Managers.Game;
        if (!_live)
        {
            _live = true;
            _seen.Clear();
            _closest = float.MaxValue;
            _warning = float.MaxValue;
        }

        var her = game.GrandMother_Obj.Transform.Position;
        foreach (var obstacle in game.PoolList)
        {
            if (!obstacle.IsAlive || !obstacle.ActiveInHierarchy || !obstacle.CompareTag("OBSTACLE"))
            {
                continue;
            }

            var distance = Ground(obstacle.Transform.Position - her);
            _closest = Math.Min(_closest, distance);
            if (!_seen.Contains(obstacle) && Sightings.OnScreen(camera.WorldToViewportPoint(obstacle.Transform.Position)))
            {
                _seen.Add(obstacle);

                // One first seen already knocked flying comes from the bodyguard, not at her by itself.
                if (obstacle.GetComponent<Obstacle>() is not { IsMoving: true } moving)
                {
                    continue;
                }

                var touch = Reach(obstacle) + Radius(game.GrandMother_Obj);
                var warning = Math.Max(0f, distance - touch) / (moving.Speed + game.C_GrandMother.Speed);
                _warning = Math.Min(_warning, warning);
            }
        }
    }

    /// <summary>A stage result was recorded: the try ends, a fail is put down to what was nearest her.</summary>
    public void OnResult(StageResult result)
    {
        var cleared = result.Result == "clear";
        var cause = "";
        if (!cleared)
        {
            var game = Managers.Game;
            var her = game.GrandMother_Obj.Transform.Position;
            // By the gap between the bodies, not their centres: a bus's centre can be far off while its end strikes her.
            var nearest = StrikeGap;
            cause = "scenery";
            foreach (var obstacle in game.PoolList)
            {
                if (obstacle.IsAlive && obstacle.ActiveInHierarchy && obstacle.CompareTag("OBSTACLE"))
                {
                    var distance = Ground(obstacle.Transform.Position - her);
                    _closest = Math.Min(_closest, distance);
                    if (distance - Reach(obstacle) is var gap && gap < nearest)
                    {
                        nearest = gap;
                        cause = KindOf(obstacle.Name);
                    }
                }
            }
        }

        Cleared |= cleared;
        _tries.Add(new TryResult(cleared, _closest, cause, _warning));
        _live = false;
    }

    private static string KindOf(string name)
    {
        var clone = name.IndexOf("(Clone)", StringComparison.Ordinal);
        return (clone >= 0 ? name[..clone] : name).Trim();
    }

    /// <summary>How far an obstacle's body reaches from its centre on the ground: half the long side of its box.</summary>
    private static float Reach(GameObject obstacle)
    {
        if (obstacle.GetComponent<BoxCollider>() is not { } box)
        {
            return 0f;
        }

        var size = box.Size * obstacle.Transform.LossyScale;
        return MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z)) / 2;
    }

    private static float Radius(GameObject her) =>
        her.GetComponent<CapsuleCollider>() is { } capsule ? capsule.Radius * MathF.Abs(her.Transform.LossyScale.X) : 0f;

    private static float Ground(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
