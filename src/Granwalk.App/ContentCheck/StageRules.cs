/*
 * Checks the stage files twice over: first their names and numbering, then the contents of each
 * stage that loads. CheckStage turns the root's direct children into a route and cuts it into
 * closely spaced samples, each with its distance from the start. The end, ground, scenery and
 * spawner checks test those samples against the stage's colliders, so the walk is approximated
 * without running physics. CheckEnd must come before CheckSpawners, which needs the distance at
 * which the end is reached. Problems are collected in the store.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

namespace Granwalk.App.ContentCheck;

/// <summary>
/// What the stage flow expects of "Prefabs/Stage/STAGE&lt;n&gt;": every direct child is a route point,
/// walked in order; the end trigger is reached before the last point; the ground carries none of the
/// gameplay tags and lies under the whole route; scenery stays off the route; spawners lie on it.
/// </summary>
internal static partial class StageRules
{
    private const string Folder = "Prefabs/Stage";

    // The grandmother's body: how high her middle is above a route point and how wide she is.
    private const float BodyHeight = 0.9f;
    /// <summary>
    /// Used as the margin for ContentQuery.Contains: a collider counts as touched when it holds the
    /// body's middle after growing by this much.
    /// </summary>
    private const float BodyRadius = 0.4f;
    /// <summary>
    /// The largest gap between neighbouring samples. A smaller value finds thinner volumes but
    /// costs more collider tests.
    /// </summary>
    private const float SampleStep = 0.25f;

    public static void Check(ContentStore store)
    {
        var folder = Path.Combine(store.Root, "Prefabs", "Stage");
        // The set keeps numbers in ascending order, so 2 comes before 10, which file name order
        // would not give. The gap search below depends on that.
        var indexes = new SortedSet<int>();
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.GetFiles(folder, "*.json"))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                var match = StageName().Match(name);
                if (!match.Success)
                {
                    store.Problem($"{Folder}/{name}.json", "is not named STAGE followed by a number, so no stage reaches it");
                    continue;
                }

                indexes.Add(int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
            }
        }

        foreach (var required in new[] { 1, 15 })
        {
            if (!indexes.Contains(required))
            {
                store.Problem($"{Folder}/STAGE{required}.json", "missing (the first stage and the stage the game returns to after the last)");
            }
        }

        // Counts up beside the sorted numbers and stops at the first mismatch: 1, 2, 4, 6 reports
        // STAGE4 because 3 is missing and says nothing of 6. Stages after a gap still have their
        // contents checked below.
        var expected = 1;
        foreach (var index in indexes)
        {
            if (index != expected)
            {
                store.Problem($"{Folder}/STAGE{index}.json", $"comes after a gap (STAGE{expected} is missing), so it is never reached");
                break;
            }

            expected++;
        }

        var anyChallenge = false;
        foreach (var index in indexes)
        {
            var file = $"{Folder}/STAGE{index}.json";
            // Template reports only a missing file, and a file that failed to load was named by
            // the full load, so skipping here loses no message.
            if (store.Template($"{Folder}/STAGE{index}", "stage") is not { } stage)
            {
                continue;
            }

            // Stages 5, 10, 15 and so on must carry the marker; other stages may, and they count
            // towards the popup check after the loop too.
            var challenge = ContentQuery.Has(stage, "Challenge");
            anyChallenge |= challenge;
            if (index % 5 == 0 && !challenge)
            {
                store.Problem(file, "every fifth stage is a challenge stage, but this one has no Challenge marker");
            }

            CheckStage(store, file, stage);
        }

        if (anyChallenge && !File.Exists(Path.Combine(store.Root, "Prefabs", "UI", "Popup", "ChallengeStage.json")))
        {
            store.Problem("Prefabs/UI/Popup/ChallengeStage.json", "missing, and a challenge stage opens it");
        }
    }

    private static void CheckStage(ContentStore store, string file, GameObject stage)
    {
        // A stage over its bounds gets this one line, and the route and collider loops below are
        // not run on it.
        if (StageBounds.Problem(stage) is { } overBound)
        {
            store.Problem(file, overBound);
            return;
        }

        var root = stage.Transform;
        // Two points make the shortest route with a segment to walk.
        if (root.ChildCount < 2)
        {
            store.Problem(file, $"has {root.ChildCount} route point(s); the walk needs at least two");
            return;
        }

        var route = new Vector3[root.ChildCount];
        for (var i = 0; i < root.ChildCount; i++)
        {
            var point = root.GetChild(i).GameObject;
            route[i] = point.Transform.Position;
            foreach (var component in point.Components)
            {
                // Besides colliders and rigid bodies, this refuses components whose type has no
                // namespace. The Transform is let through because a route point needs one for its
                // position.
                if (component is Collider or Rigidbody || (component is not Transform && component.GetType().Namespace is null))
                {
                    store.Problem(file, $"route point {point.Name} carries {component.GetType().Name}; every direct child is walked as a route point, so put it deeper");
                }
            }

            if (Array.IndexOf(ContentQuery.GameplayTags, point.Tag) >= 0)
            {
                store.Problem(file, $"route point {point.Name} is tagged \"{point.Tag}\"; every direct child is walked as a route point");
            }
        }

        // The samples and colliders are gathered once and shared by the checks below. Colliders
        // come from the whole tree, at any depth.
        var samples = Sample(route, out var lastArc);
        var colliders = ContentQuery.Tree(stage).SelectMany(go => go.GetComponents<Collider>()).ToList();
        CheckEnd(store, file, colliders, samples, lastArc, out var endArc);
        CheckGround(store, file, colliders, samples);
        CheckScenery(store, file, colliders, samples);
        CheckSpawners(store, file, stage, samples, colliders, endArc);
        CheckItems(store, file, stage);
    }

    /// <summary>
    /// Returns points along the route with their distance from its start, in walking order. A
    /// segment leaves out its own end, since the next one begins there, and the last route point is
    /// added once after the loop.
    /// </summary>
    private static List<(Vector3 Point, float Arc)> Sample(Vector3[] route, out float length)
    {
        var samples = new List<(Vector3, float)>();
        length = 0;
        for (var i = 0; i + 1 < route.Length; i++)
        {
            var a = route[i];
            var b = route[i + 1];
            var segment = (b - a).Length();
            // Rounding up keeps the gap at or below the step: a segment of 0.6 gives 3 steps of
            // 0.2. The minimum of 1 keeps a sample for two points in the same place.
            var steps = Math.Max(1, (int)MathF.Ceiling(segment / SampleStep));
            for (var k = 0; k < steps; k++)
            {
                var t = k / (float)steps;
                samples.Add((Vector3.Lerp(a, b, t), length + (segment * t)));
            }

            length += segment;
        }

        samples.Add((route[^1], length));
        return samples;
    }

    private static void CheckEnd(ContentStore store, string file, List<Collider> colliders, List<(Vector3 Point, float Arc)> samples, float lastArc, out float endArc)
    {
        // This value means "no end reached". It also makes CheckSpawners search the whole route
        // when the end is missing.
        endArc = float.MaxValue;
        var ends = colliders.Where(c => c.IsTrigger && c.GameObject.CompareTag("END")).ToList();
        if (ends.Count == 0)
        {
            store.Problem(file, "has no trigger volume tagged \"END\", so the stage can never be cleared");
            return;
        }

        // Samples run from the start, so the first hit is the earliest contact. The test point is
        // raised from the route to the body's middle.
        foreach (var (point, arc) in samples)
        {
            var body = point + new Vector3(0, BodyHeight, 0);
            if (ends.Any(e => ContentQuery.Contains(e, body, BodyRadius)))
            {
                endArc = arc;
                break;
            }
        }

        // The small tolerance absorbs rounding in the summed distance. On a straight route 10
        // long, a first contact at 9.75 passes and one at 10 is reported.
        if (endArc == float.MaxValue)
        {
            store.Problem(file, "the route never enters the end trigger, so the stage can never be cleared");
        }
        else if (endArc >= lastArc - 0.01f)
        {
            store.Problem(file, "the end trigger is reached only at the last route point; it must come before it");
        }
    }

    private static void CheckGround(ContentStore store, string file, List<Collider> colliders, List<(Vector3 Point, float Arc)> samples)
    {
        var solid = colliders.Where(c => !c.IsTrigger).ToList();
        var reportedBare = false;
        var reportedTags = new HashSet<Collider>();
        // Taking every fourth sample spaces the ground tests at most 1 unit apart.
        for (var i = 0; i < samples.Count; i += 4)
        {
            // The point is lowered a little so that ground whose surface is level with the route
            // contains it even with no margin.
            var below = samples[i].Point - new Vector3(0, 0.05f, 0);
            var ground = solid.Where(c => ContentQuery.Contains(c, below, 0)).ToList();
            if (ground.Count == 0 && !reportedBare)
            {
                store.Problem(file, $"no ground under the route at ({below.X:0.#}, {below.Z:0.#}); obstacles and knocked bodies would fall");
                reportedBare = true;
            }

            // Add returns false for a collider already in the set, so a long piece of ground is
            // reported once and not at each sample.
            foreach (var collider in ground)
            {
                if (Array.IndexOf(ContentQuery.GameplayTags, collider.GameObject.Tag) >= 0 && reportedTags.Add(collider))
                {
                    store.Problem(file, $"ground {ContentQuery.PathOf(collider.GameObject)} is tagged \"{collider.GameObject.Tag}\"; the ground must carry none of the gameplay tags");
                }
            }
        }
    }

    private static void CheckScenery(ContentStore store, string file, List<Collider> colliders, List<(Vector3 Point, float Arc)> samples)
    {
        foreach (var collider in colliders)
        {
            if (collider.IsTrigger || !collider.GameObject.CompareTag("BACKGROUND"))
            {
                continue;
            }

            // The first touching sample is enough; the break gives each collider one line at most.
            foreach (var (point, _) in samples)
            {
                if (ContentQuery.Contains(collider, point + new Vector3(0, BodyHeight, 0), BodyRadius))
                {
                    store.Problem(file, $"scenery {ContentQuery.PathOf(collider.GameObject)} stands on the route at ({point.X:0.#}, {point.Z:0.#}); she would fail walking into it");
                    break;
                }
            }
        }
    }

    private static void CheckSpawners(ContentStore store, string file, GameObject stage, List<(Vector3 Point, float Arc)> samples, List<Collider> colliders, float endArc)
    {
        var scenery = colliders.Where(c => !c.IsTrigger && c.GameObject.CompareTag("BACKGROUND")).ToList();
        foreach (var (owner, spawner) in ContentQuery.Components(stage, nameof(ActiveObstacle)))
        {
            var where = ContentQuery.PathOf(owner);
            var state = ContentQuery.Field(spawner, nameof(ActiveObstacle.state));
            // A null or a value of another type fails the type test, and a number outside the
            // enumeration fails IsDefined.
            if (state is not ObstacleState kind || !Enum.IsDefined(kind))
            {
                store.Problem(file, $"spawner {where} releases \"{state}\", which is no obstacle kind");
            }

            var start = ContentQuery.Field(spawner, "_startPos") as Transform;
            var target = ContentQuery.Field(spawner, "_targetPos") as Transform;
            // When both are missing the message names _startPos. The scenery test needs the start
            // position, so it runs only when both transforms are there, on a point 0.5 above the
            // start with a margin of 0.3.
            if (start is null || target is null)
            {
                store.Problem(file, $"spawner {where} lacks its {(start is null ? "_startPos" : "_targetPos")}");
            }
            else if (scenery.FirstOrDefault(c => ContentQuery.Contains(c, start.Position + new Vector3(0, 0.5f, 0), 0.3f)) is { } inside)
            {
                store.Problem(file, $"spawner {where} releases its obstacle inside scenery {ContentQuery.PathOf(inside.GameObject)}");
            }

            // The trigger has to be on the spawner's own object; one on a child is not found.
            var volumes = owner.GetComponents<Collider>().Where(c => c.IsTrigger).ToList();
            if (volumes.Count == 0)
            {
                store.Problem(file, $"spawner {where} has no trigger volume");
                continue;
            }

            // Contact must come strictly before the end distance: with the end reached at 9.75, a
            // spawner first touched there is reported as never firing.
            var reached = samples.Any(s => s.Arc < endArc && volumes.Any(v => ContentQuery.Contains(v, s.Point + new Vector3(0, BodyHeight, 0), BodyRadius)));
            if (!reached)
            {
                store.Problem(file, $"spawner {where} lies off the route before the end, so it never fires");
            }
        }
    }

    private static void CheckItems(ContentStore store, string file, GameObject stage)
    {
        foreach (var kind in new[] { nameof(ItemSizeUp), nameof(ItemSpeedUp) })
        {
            foreach (var (owner, _) in ContentQuery.Components(stage, kind))
            {
                if (!owner.GetComponents<Collider>().Any(c => c.IsTrigger))
                {
                    store.Problem(file, $"pick-up {ContentQuery.PathOf(owner)} has no trigger volume");
                }
            }
        }

        foreach (var (owner, _) in ContentQuery.Components(stage, nameof(CoinBox)))
        {
            var animator = owner.GetComponent<Engine.UI.Animator>();
            // Either a state of that name or a transition with that trigger is enough.
            if (animator is null || (!animator.HasState("BoxHit") && !animator.Transitions.Any(t => t.Trigger == "BoxHit")))
            {
                store.Problem(file, $"coin box {ContentQuery.PathOf(owner)} has no animator answering the trigger \"BoxHit\"");
            }
        }
    }

    /// <summary>
    /// Leading zeros are refused, so "STAGE07" fails and "STAGE7" gives 7. Check can therefore
    /// rebuild the exact file name from the number.
    /// </summary>
    [GeneratedRegex(@"^STAGE([1-9][0-9]*)$", RegexOptions.CultureInvariant)]
    private static partial Regex StageName();
}
