using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;
using Larkmoor;

namespace Granwalk.App;

/// <summary>What a frame loaded, for the run report; a frame that did several counts as the first in this order.</summary>
internal enum LoadKind
{
    /// <summary>Nothing: a steady frame.</summary>
    None,

    /// <summary>A scene was activated in this frame, or this is the first frame that draws it.</summary>
    Scene,

    /// <summary>A stage was built (placed, with its characters and popups).</summary>
    StageBuild,

    /// <summary>A piece of the work after a build, behind the Loading popup (pools, next template, collection).</summary>
    StagePrepare,

    /// <summary>A piece of a coming build done ahead of it (the stage copied out of the scene, the music readied).</summary>
    StageAhead,
}

/// <summary>
/// Tells the run report which frames loaded a scene, built a stage, readied it behind the Loading
/// popup or prepared the next one ahead. The services' hub is looked up by name only in the first
/// frames after a scene change (it is made by the scene's first behaviours), then its counters are
/// read through the kept reference.
/// </summary>
internal sealed class LoadWatch(PlayerLoop loop)
{
    /// <summary>Frames after a scene change in which the hub is looked for; a scene without it is then left alone.</summary>
    private const int SearchFrames = 60;

    private int _scenes = -1;
    private bool _sceneFirstFrame;
    private int _builds;
    private int _prepares;
    private int _aheads;
    private int _searchesLeft;
    private GameObject? _hub;

    /// <summary>What loaded since the last call (<see cref="LoadKind.None"/>: nothing). Main thread, after the frame.</summary>
    public LoadKind LoadedSinceLastCall()
    {
        var scene = _sceneFirstFrame;
        _sceneFirstFrame = false;
        if (loop.SceneActivations != _scenes)
        {
            // Activated at the frame's end, the scene is drawn for the first time in the next frame.
            scene = _scenes >= 0;
            _sceneFirstFrame = scene;
            _scenes = loop.SceneActivations;
            _hub = null;
            _searchesLeft = SearchFrames;
        }

        var stage = StageWork();
        return scene ? LoadKind.Scene : stage;
    }

    private LoadKind StageWork()
    {
        if (_hub is not { IsAlive: true })
        {
            if (_searchesLeft == 0)
            {
                return LoadKind.None;
            }

            _searchesLeft--;
            _hub = GameObject.Find("@Managers");
            if (_hub is null)
            {
                return LoadKind.None;
            }
        }

        var game = Managers.Game;
        var kind = game.StageLoads != _builds ? LoadKind.StageBuild
            : game.StagePreparations != _prepares ? LoadKind.StagePrepare
            : game.StageAheadFrames != _aheads ? LoadKind.StageAhead
            : LoadKind.None;
        (_builds, _prepares, _aheads) = (game.StageLoads, game.StagePreparations, game.StageAheadFrames);
        return kind;
    }
}
