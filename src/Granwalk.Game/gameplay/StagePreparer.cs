using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;

/// <summary>
/// Keeps the stage templates near the player and no others. The frame after a stage is built, while
/// the Loading popup still covers the street, it parses the template of the stage that follows (so
/// moving on only clones) and lets the other stages' templates go; the frame after that it collects
/// the torn-down stage and the load's garbage (a few milliseconds, as little lives on the heap), so
/// no collection falls into a later load or into play, and memory stays flat over a long run. Counted in frames
/// only, never in time, so a replay prepares on the same frames. Main thread.
/// </summary>
public sealed class StagePreparer
{
    private readonly ResourceManager _resource;
    private readonly HashSet<int> _cached = [];
    private int _generation;

    /// <summary>Takes the resource service that holds the templates.</summary>
    public StagePreparer(ResourceManager resource) => _resource = resource;

    /// <summary>Called once <paramref name="stage"/> is built; <paramref name="next"/> is the stage moving on would build.</summary>
    public void Built(int stage, int next) => Prepare(++_generation, stage, next).Forget();

    private static string PathOf(int stage) => "Stage/STAGE" + stage;

    private async Task Prepare(int generation, int stage, int next)
    {
        await EngineTask.NextFrame();
        if (generation != _generation)
        {
            return;
        }

        _cached.Add(stage);
        foreach (var old in _cached)
        {
            if (old != stage && old != next)
            {
                _resource.Release(PathOf(old));
            }
        }

        _cached.RemoveWhere(old => old != stage && old != next);
        if (_cached.Add(next))
        {
            _resource.Load<GameObject>("Prefabs/" + PathOf(next));
        }

        await EngineTask.NextFrame();
        if (generation == _generation)
        {
            // A whole collection: the stage just torn down lived through a whole stage, so it is
            // old-generation garbage that a young collection would leave to pile up.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
    }
}
