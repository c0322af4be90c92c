using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

namespace Granwalk.App.Demo;

/// <summary>
/// Drops the physics demo's boxes from a template in a grid, then logs once per second of game time
/// how many collision and trigger entries the demo's objects have heard so far.
/// </summary>
internal sealed class PhysicsDemoReport : Behaviour
{
    public GameObject? BoxTemplate;
    public int Count = 100;
    public int Columns = 10;
    public float Spacing = 1.25f;
    public float DropHeight = 3f;
    public float ReportSeconds = 1f;

    private float _sinceReport;
    private int _reports;

    /// <summary>Collision entries heard by the boxes.</summary>
    public int BoxCollisions { get; set; }

    /// <summary>Collision entries heard by the sweeper.</summary>
    public int SweeperCollisions { get; set; }

    /// <summary>Trigger entries heard by the gate.</summary>
    public int GateTriggers { get; set; }

    protected override void Start()
    {
        if (BoxTemplate is null)
        {
            Log.Error("PhysicsDemo: no box template");
            return;
        }

        var rows = (Count + Columns - 1) / Columns;
        for (var i = 0; i < Count; i++)
        {
            var column = i % Columns;
            var row = i / Columns;
            var box = Instantiate(BoxTemplate, Transform);
            box.Name = $"Box{i}";
            box.Transform.Position = new System.Numerics.Vector3(
                (column - ((Columns - 1) * 0.5f)) * Spacing,
                DropHeight + ((i % 3) * 0.5f),
                (row - ((rows - 1) * 0.5f)) * Spacing);
            box.SetActive(true);
        }

        Log.Info($"PhysicsDemo: dropped {Count} boxes");
    }

    protected override void Update()
    {
        _sinceReport += Time.DeltaTime;
        if (_sinceReport + 1e-4f < ReportSeconds)
        {
            return;
        }

        _sinceReport -= ReportSeconds;
        _reports++;
        RunCounters.Set("physicsDemo.collisions", BoxCollisions + SweeperCollisions);
        RunCounters.Set("physicsDemo.boxCollisions", BoxCollisions);
        RunCounters.Set("physicsDemo.sweeperCollisions", SweeperCollisions);
        RunCounters.Set("physicsDemo.triggers", GateTriggers);
        Log.Info($"PhysicsDemo: {_reports} s, collisions {BoxCollisions + SweeperCollisions} (boxes {BoxCollisions}, sweeper {SweeperCollisions}), triggers {GateTriggers}, bodies {Engine.Physics.Physics.BodyCount}");
    }
}
