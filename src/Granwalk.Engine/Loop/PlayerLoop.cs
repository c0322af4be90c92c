using Granwalk.Engine.Backends;
using Granwalk.Engine.Cameras;
using Granwalk.Engine.Content;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Runs;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tweening;

namespace Granwalk.Engine.Loop;

/// <summary>
/// The engine's frame loop and the world it drives. One instance is current at a time
/// (<see cref="Current"/>); tests make a fresh one per test. Per frame: read input, zero or more fixed
/// steps (fixed behaviours, physics with its callbacks, then physics-step waiters), <c>Update</c>, frame
/// routines and delayed calls, engine-loop tasks and main-thread posts, tweens, <c>LateUpdate</c>,
/// cameras, render, deferred destroys, scene activation, then the end-of-frame flushes. What each
/// callback pass and destroy does to the objects is <see cref="ObjectLifecycle"/>'s; the loop orders them.
/// </summary>
public sealed class PlayerLoop
{
    private static readonly RunSlot<Holder> s_current = new();

    private double _accumulator;
    private bool _hadFocus = true;
    private int _gameTimeHolds;
    private bool _startupRan;
    private readonly FrameView _frameView;

    /// <summary>Creates a loop over a backend and makes it current.</summary>
    public PlayerLoop(IBackend backend)
    {
        Backend = backend;
        GameRun = GameRun.Current;
        s_current.In(GameRun).Loop = this;
        Lifecycle = new ObjectLifecycle(this);
        Graph = new SceneGraph(this);
        Routines = new RoutineScheduler(this);
        Delayed = new DelayedCalls(this);
        Tasks = new EngineLoopTasks(this);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner();
        Cameras = new CameraSystem();
        Scenes = new SceneLoader(this, Resources.LoadScene);
        Audio = new Audio.AudioSystem(this);
        _frameView = new FrameView(Cameras, Rendering, UI, Graph);
        MainThread.Install(Tasks.Context);
    }

    /// <summary>The loop that the engine's static surface (Time, Input, scene lookups) reads.</summary>
    public static PlayerLoop Current => s_current.Value.Loop ?? throw new InvalidOperationException("No player loop is running: create one with new PlayerLoop(backend).");

    /// <summary>True when a loop exists.</summary>
    public static bool HasCurrent => s_current.Value.Loop is not null;

    /// <summary>The game run this loop belongs to (the one current where it was made).</summary>
    public GameRun GameRun { get; }

    /// <summary>The platform backend: clock, input, drawing, audio.</summary>
    public IBackend Backend { get; }

    /// <summary>Game time, frame count and the time settings.</summary>
    public TimeState Time { get; } = new();

    /// <summary>The input state of the current frame.</summary>
    public InputState Input { get; } = new();

    /// <summary>
    /// True while something outside the game (a full-window ad, a dialog) holds game time. While held
    /// or unfocused, frames are drawn and main-thread posts run, but no game time passes and no game
    /// callback runs; components get <c>OnApplicationFocus(false)</c> when a hold begins and
    /// <c>OnApplicationFocus(true)</c> when it ends, as for the window's focus.
    /// </summary>
    public bool HeldByOverlay { get; set; }

    /// <summary>Holds game time as <see cref="HeldByOverlay"/> does, counted, for the game's own dialogs; pair with <see cref="ReleaseGameTime"/>.</summary>
    public void HoldGameTime() => _gameTimeHolds++;

    /// <summary>Ends one <see cref="HoldGameTime"/>.</summary>
    public void ReleaseGameTime() => _gameTimeHolds = Math.Max(0, _gameTimeHolds - 1);

    private bool Held => HeldByOverlay || _gameTimeHolds > 0;

    /// <summary>Called at the very end of every frame (persistent stores flush here).</summary>
    public event Action? FrameEnded;

    /// <summary>Called once when the loop is shut down.</summary>
    public event Action? ShuttingDown;

    internal ObjectLifecycle Lifecycle { get; }

    internal SceneGraph Graph { get; }

    internal RoutineScheduler Routines { get; }

    internal DelayedCalls Delayed { get; }

    internal EngineLoopTasks Tasks { get; }

    internal PhysicsWorld Physics { get; }

    internal TweenRunner Tweens { get; }

    internal CameraSystem Cameras { get; }

    internal RenderWorld Rendering { get; } = new();

    internal UI.UISystem UI { get; } = new();

    internal Audio.AudioSystem Audio { get; }

    internal SceneLoader Scenes { get; }

    /// <summary>Scenes activated so far; a change between frames marks a scene-load frame.</summary>
    public int SceneActivations => Scenes.Activations;

    /// <summary>Wall milliseconds spent in each fixed step of the last frame that ran any (for the overlay and the report).</summary>
    public double LastFixedStepMs { get; private set; }

    /// <summary>
    /// When set, each frame's allocations are attributed to the behaviour or loop phase that made
    /// them (read <see cref="AllocationTrace.Frame"/> after the frame). Null, the default, costs nothing.
    /// </summary>
    public AllocationTrace? Allocations { get; set; }

    /// <summary>Active scene objects in every loaded scene (walks the scene; for overlays and reports).</summary>
    public int LiveObjectCount => Graph.CountLive();

    /// <summary>Rigid bodies in the physics world.</summary>
    public int BodyCount => Physics.BodyCount;

    /// <summary>Frame routines running now.</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>Behaviours with an <c>Update</c> that are running now.</summary>
    public int UpdateCount => Lifecycle.UpdateCount;

    /// <summary>True once the game asked to quit (<see cref="Application.Quit"/>); the loop ends after this frame.</summary>
    public bool QuitAsked { get; internal set; }

    /// <summary>Whether the game time is running (focused and not held).</summary>
    public bool IsRunningGameTime => Backend.HasFocus && !Held;

    /// <summary>Runs the start-up hooks that come before the first scene (once per loop).</summary>
    public void RunStartupBeforeScene()
    {
        if (_startupRan)
        {
            return;
        }

        _startupRan = true;
        StartupHooks.Run(StartupTiming.BeforeFirstScene);
    }

    /// <summary>Loads the first scene by name and runs the after-first-scene start-up hooks.</summary>
    public void LoadFirstScene(string sceneName)
    {
        RunStartupBeforeScene();
        if (Scenes.LoadNow(sceneName))
        {
            StartupHooks.Run(StartupTiming.AfterFirstScene);
        }
    }

    /// <summary>Why the run ended early (content it needs failed to load); null while it can go on.</summary>
    public string? RunFailure { get; private set; }

    /// <summary>Ends the run with one error line; the first failure is the one kept.</summary>
    public void FailRun(string message)
    {
        if (RunFailure is not null)
        {
            return;
        }

        RunFailure = message;
        Log.Error(message);
    }

    /// <summary>Runs one frame. Returns false once the backend asks to quit or the run has failed.</summary>
    public bool RunFrame()
    {
        if (RunFailure is not null)
        {
            return false;
        }

        var trace = Allocations;
        trace?.BeginFrame();
        var frameSeconds = Backend.BeginFrame(Time.TargetFrameRate);
        Time.RealtimeSinceStartup = Backend.RealtimeSeconds;
        Backend.ReadInput(Input);
        DispatchFocus();

        if (!IsRunningGameTime)
        {
            Input.DropPendingEdges();
            if (Backend.HasFocus)
            {
                // A dialog or ad holds the game, not the window: its buttons still answer the pointer.
                UI.CurrentEventSystem?.RouteWhileHeld();
            }

            trace?.Phase(AllocationTrace.Phases.Posts);
            Tasks.PumpPosted();
            trace?.Phase(AllocationTrace.Phases.Render);
            Backend.Render(_frameView);
            trace?.Phase(AllocationTrace.Phases.Flush);
            EndFrame();
            trace?.EndFrame();
            return GoesOn;
        }

        var unscaled = Math.Min(frameSeconds, Time.MaximumDeltaTime);
        Time.BeginFrame((float)unscaled);

        Lifecycle.FlushStarts();
        trace?.Phase(AllocationTrace.Phases.Fixed);
        RunFixedSteps();

        Time.InFixedStep = false;
        Lifecycle.FlushStarts();
        Lifecycle.RunUpdate();
        trace?.Phase(AllocationTrace.Phases.Frame);
        Routines.ResumeFrame();
        Delayed.Run();
        Tasks.ResumeFrame(Time.DeltaTime);
        trace?.Phase(AllocationTrace.Phases.Posts);
        Tasks.PumpPosted();
        trace?.Phase(AllocationTrace.Phases.Tweens);
        Tweens.Update(Time.DeltaTime);
        Lifecycle.RunLateUpdate();
        trace?.Phase(AllocationTrace.Phases.Cameras);
        Cameras.LateUpdate(Time.DeltaTime);
        trace?.Phase(AllocationTrace.Phases.Render);
        Backend.Render(_frameView);
        trace?.Phase(AllocationTrace.Phases.Destroys);
        Lifecycle.RunDestroys();
        Scenes.ActivateIfReady();
        Lifecycle.RunDestroys();
        trace?.Phase(AllocationTrace.Phases.Flush);
        EndFrame();
        trace?.EndFrame();
        return GoesOn;
    }

    // Neither the window nor the game asked to quit, and the run has not failed.
    private bool GoesOn => !Backend.QuitRequested && !QuitAsked && RunFailure is null;

    /// <summary>Runs frames until the backend asks to quit or <paramref name="maxFrames"/> have run.</summary>
    public void Run(int maxFrames = int.MaxValue)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (!RunFrame())
            {
                break;
            }
        }
    }

    /// <summary>Destroys everything, flushes the stores and detaches from the static surface.</summary>
    public void Shutdown()
    {
        ShuttingDown?.Invoke();
        foreach (var root in Graph.Roots.ToArray())
        {
            Lifecycle.DestroyNow(root);
        }

        FrameEnded?.Invoke();
        MainThread.Uninstall(Tasks.Context);
        var held = s_current.In(GameRun);
        if (ReferenceEquals(held.Loop, this))
        {
            held.Loop = null;
        }
    }

    private void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        _accumulator += Time.DeltaTime;
        var maxSteps = Math.Max(1, (int)Math.Ceiling(Time.MaximumDeltaTime / step));
        var steps = 0;
        while (_accumulator + 1e-7 >= step)
        {
            if (steps == maxSteps)
            {
                // Too far behind: drop the backlog rather than spiral.
                _accumulator = 0;
                break;
            }

            _accumulator -= step;
            steps++;
            var started = CostClock.Timestamp;
            Time.BeginFixedStep(step);
            Lifecycle.FlushStarts();
            Input.BeginStep();
            Lifecycle.RunFixedUpdate();
            Allocations?.Phase(AllocationTrace.Phases.Physics);
            Physics.Step(step);
            Allocations?.Phase(AllocationTrace.Phases.FixedTasks);
            Routines.ResumeFixed();
            Tasks.ResumeFixed();
            Input.EndStep();
            Allocations?.Phase(AllocationTrace.Phases.Fixed);
            LastFixedStepMs = CostClock.MillisecondsSince(started);
            step = Time.FixedDeltaTime;
        }

        Time.EndFixedSteps();
    }

    private void DispatchFocus()
    {
        // A full-window overlay takes the game's focus as a lost window focus does.
        var focus = IsRunningGameTime;
        if (focus == _hadFocus)
        {
            return;
        }

        _hadFocus = focus;
        Lifecycle.RunFocus(focus);
    }

    private void EndFrame()
    {
        FrameEnded?.Invoke();
    }

    private sealed class Holder
    {
        public PlayerLoop? Loop;
    }
}
