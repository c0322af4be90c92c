using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;
using Larkmoor;

namespace Granwalk.App;

/// <summary>
/// Tells the run report which frames loaded a scene, built a stage or readied it behind the Loading
/// popup. The services' hub is looked up
/// by name only in the first frames after a scene change (it is made by the scene's first behaviours),
/// then its stage counter is read through the kept reference.
/// </summary>
internal sealed class LoadWatch(PlayerLoop loop)
{
    /// <summary>Frames after a scene change in which the hub is looked for; a scene without it is then left alone.</summary>
    private const int SearchFrames = 60;

    private int _scenes = -1;
    private int _stages;
    private int _searchesLeft;
    private GameObject? _hub;

    /// <summary>True when a scene or a stage loaded since the last call. Main thread, after the frame.</summary>
    public bool LoadedSinceLastCall()
    {
        var loaded = false;
        if (loop.SceneActivations != _scenes)
        {
            loaded = _scenes >= 0;
            _scenes = loop.SceneActivations;
            _hub = null;
            _searchesLeft = SearchFrames;
        }

        if (_hub is not { IsAlive: true })
        {
            if (_searchesLeft == 0)
            {
                return loaded;
            }

            _searchesLeft--;
            _hub = GameObject.Find("@Managers");
            if (_hub is null)
            {
                return loaded;
            }
        }

        var stages = Managers.Game.StageLoads + Managers.Game.StagePreparations;
        loaded |= stages != _stages;
        _stages = stages;
        return loaded;
    }
}
