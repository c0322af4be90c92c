using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;

/// <summary>
/// Readies what a stage will need while the Loading popup still covers the street, one piece a frame
/// after the stage is built: first the pools fill up to what the stage's spawners and hits can take
/// out at once, and a giant effect waits for each pick-up, so play clones nothing; then the template of the stage that follows is parsed (moving
/// on only clones) and the other stages' templates are let go; then a whole collection takes the stage
/// torn down (it lived through a stage, so it is old-generation garbage) and the load's garbage, so no
/// collection falls into a later load or into play and memory stays flat over a long run. Counted in
/// frames only, never in time, so a replay prepares on the same frames. Main thread.
/// </summary>
public sealed class StagePreparer
{
    private readonly ResourceManager _resource;
    private readonly PoolManager _pool;
    private readonly PowerUps _powerUps;
    private readonly HashSet<int> _cached = [];
    private readonly Dictionary<ObstacleState, int> _spawners = [];
    private int _generation;

    /// <summary>Takes the services that hold the templates and the pools, and the power-ups whose effects it readies.</summary>
    public StagePreparer(ResourceManager resource, PoolManager pool, PowerUps powerUps)
    {
        _resource = resource;
        _pool = pool;
        _powerUps = powerUps;
    }

    /// <summary>Frames spent preparing so far: load frames as much as the build's own.</summary>
    public int WorkFrames { get; private set; }

    /// <summary>Called once <paramref name="stage"/> (index <paramref name="index"/>) is built; <paramref name="next"/> is the index moving on would build.</summary>
    public void Built(GameObject stage, int index, int next) => Prepare(++_generation, stage, index, next).Forget();

    private static string PathOf(int stage) => "Stage/STAGE" + stage;

    private async Task Prepare(int generation, GameObject stage, int index, int next)
    {
        await EngineTask.NextFrame();
        if (generation != _generation || !stage.IsAlive)
        {
            return;
        }

        WorkFrames++;
        ReservePools(stage);

        await EngineTask.NextFrame();
        if (generation != _generation)
        {
            return;
        }

        WorkFrames++;
        KeepTemplatesOf(index, next);

        await EngineTask.NextFrame();
        if (generation == _generation)
        {
            WorkFrames++;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
    }

    // Every obstacle a stage releases stays out until the next load, each with a hit or two on it.
    private void ReservePools(GameObject stage)
    {
        _spawners.Clear();
        var total = 0;
        foreach (var spawner in stage.GetComponentsInChildren<ActiveObstacle>(includeInactive: true))
        {
            _spawners[spawner.state] = _spawners.GetValueOrDefault(spawner.state) + 1;
            total++;
        }

        foreach (var (kind, count) in _spawners)
        {
            Reserve("Obstacle/" + kind, count);
        }

        Reserve("HitParticle", total);
        Reserve("FeverHit", total);
        Reserve("Fever", 1);
        _powerUps.ReserveGiantEffects(stage.GetComponentsInChildren<ItemSizeUp>(includeInactive: true).Count);
    }

    private void Reserve(string path, int count)
    {
        if (_resource.Load<GameObject>("Prefabs/" + path) is { } template && template.GetComponent<Poolable>() is not null)
        {
            _pool.Reserve(template, count);
        }
    }

    private void KeepTemplatesOf(int index, int next)
    {
        _cached.Add(index);
        foreach (var old in _cached)
        {
            if (old != index && old != next)
            {
                _resource.Release(PathOf(old));
            }
        }

        _cached.RemoveWhere(old => old != index && old != next);
        if (_cached.Add(next))
        {
            _resource.Load<GameObject>("Prefabs/" + PathOf(next));
        }
    }
}
