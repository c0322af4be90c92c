using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;

/// <summary>
/// Spreads the work of a stage load over frames so that no frame carries it all. Ahead of the load,
/// while the title waits or a stage's result shows, the stage that will be built next is copied out of
/// the scene (<see cref="TakeStage"/> hands it to the load, which then only places it), and on the
/// title the music is readied and the first template parsed. After the build, one piece a frame while
/// the Loading popup still covers the street: first the pools fill up to what the stage's spawners and
/// hits can take out at once, and a giant effect waits for each pick-up, so play clones nothing; then
/// the template of the stage that follows is parsed (moving on only clones) and the other stages'
/// templates are let go; then a whole collection takes the stage torn down (it lived through a stage,
/// so it is old-generation garbage) and the load's garbage, so no collection falls into a later load
/// or into play and memory stays flat over a long run. Counted in frames only, never in time, so a
/// replay prepares on the same frames. Main thread.
/// </summary>
public sealed class StagePreparer
{
    /// <summary>Frames between a stage's result and the copy of the stage to come: the result's own frames are busy.</summary>
    private const int AheadDelayFrames = 3;

    /// <summary>Frames the title waits before its first piece: the new scene's first frames draw it for the first time and let the splash's assets go.</summary>
    private const int TitleDelayFrames = 20;

    private readonly ResourceManager _resource;
    private readonly PoolManager _pool;
    private readonly PowerUps _powerUps;
    private readonly HashSet<int> _cached = [];
    private readonly Dictionary<ObstacleState, int> _spawners = [];
    private readonly Action _aheadStep;
    private int _generation;
    private int _aheadGeneration;
    private GameObject? _ahead;
    private int _aheadIndex;

    // The copy asked for at a result, waiting its frames: one wait at a time, a later ask restarts it.
    private bool _aheadWaiting;
    private int _aheadFramesLeft;
    private int _aheadAsked;
    private int _aheadStage;

    /// <summary>Takes the services that hold the templates and the pools, and the power-ups whose effects it readies.</summary>
    public StagePreparer(ResourceManager resource, PoolManager pool, PowerUps powerUps)
    {
        _resource = resource;
        _pool = pool;
        _powerUps = powerUps;
        _aheadStep = AheadStep;
    }

    /// <summary>Frames spent preparing after builds so far: load frames as much as the build's own.</summary>
    public int WorkFrames { get; private set; }

    /// <summary>Frames spent so far readying coming builds ahead of them: load work too, done in frames of the title or a result.</summary>
    public int AheadFrames { get; private set; }

    /// <summary>The title shows and <paramref name="stage"/> is the one its start builds: ready the music, parse and copy that stage over the next frames.</summary>
    public void Title(int stage) => PrepareTitle(++_aheadGeneration, stage).Forget();

    /// <summary>A stage's result is known and <paramref name="stage"/> is the one built next (the next one after a clear, the same after a fall): copy it ahead.</summary>
    public void Ahead(int stage)
    {
        // Counted on cached frame callbacks rather than an async method, so a result allocates nothing in play.
        _aheadAsked = ++_aheadGeneration;
        _aheadStage = stage;
        _aheadFramesLeft = AheadDelayFrames;
        if (!_aheadWaiting)
        {
            _aheadWaiting = true;
            EngineTask.NextFrame().OnCompleted(_aheadStep);
        }
    }

    /// <summary>The copy of stage <paramref name="index"/> made ahead, to be placed by the caller; null when none was made for that index.</summary>
    public GameObject? TakeStage(int index)
    {
        _aheadGeneration++;
        var ahead = _ahead;
        _ahead = null;
        return _aheadIndex == index ? ahead : null;
    }

    /// <summary>Called once <paramref name="stage"/> (index <paramref name="index"/>) is built; <paramref name="next"/> is the index moving on would build.</summary>
    public void Built(GameObject stage, int index, int next) => Prepare(++_generation, Time.FrameCount, stage, index, next).Forget();

    private static string PathOf(int stage) => "Stage/STAGE" + stage;

    private async Task PrepareTitle(int generation, int stage)
    {
        await Frames(TitleDelayFrames);
        if (generation != _aheadGeneration)
        {
            return;
        }

        AheadFrames++;
        Managers.Sound.Prepare("Ingame", Define.Sound.Bgm);
        await EngineTask.NextFrame();
        if (generation != _aheadGeneration)
        {
            return;
        }

        AheadFrames++;
        _resource.Preload(PathOf(stage));
        await EngineTask.NextFrame();
        if (generation == _aheadGeneration)
        {
            CopyAhead(stage);
        }
    }

    private void AheadStep()
    {
        if (--_aheadFramesLeft > 0)
        {
            EngineTask.NextFrame().OnCompleted(_aheadStep);
            return;
        }

        _aheadWaiting = false;
        if (_aheadAsked == _aheadGeneration)
        {
            CopyAhead(_aheadStage);
        }
    }

    private void CopyAhead(int stage)
    {
        AheadFrames++;
        _ahead = _resource.CopyUnplaced(PathOf(stage));
        _aheadIndex = stage;
    }

    private async Task Prepare(int generation, int builtFrame, GameObject stage, int index, int next)
    {
        // A build from a button runs before this frame's routines resume: the first piece waits for a later frame.
        do
        {
            await EngineTask.NextFrame();
        }
        while (Time.FrameCount == builtFrame);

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

    private static async Task Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            await EngineTask.NextFrame();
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
            _resource.Preload(PathOf(next));
        }
    }
}
