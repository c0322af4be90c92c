using System.Collections;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.Engine.Tests.Scene;

public sealed class LifecycleTests : EngineTest
{
    /// <summary>
    /// Static so that probes on different objects write into one ordered record. This relies on
    /// tests not running in parallel and on the constructor emptying it.
    /// </summary>
    private static readonly List<string> s_calls = [];

    private class Probe : Behaviour
    {
        protected internal override void Awake() => s_calls.Add($"{Name}.Awake");

        protected internal override void OnEnable() => s_calls.Add($"{Name}.OnEnable");

        protected internal override void Start() => s_calls.Add($"{Name}.Start");

        protected internal override void Update() => s_calls.Add($"{Name}.Update");

        protected internal override void OnDisable() => s_calls.Add($"{Name}.OnDisable");

        protected internal override void OnDestroy() => s_calls.Add($"{Name}.OnDestroy");
    }

    /// <summary>Makes another object inside its own Awake, as spawners and managers do.</summary>
    private sealed class Spawner : Probe
    {
        protected internal override void Awake()
        {
            // The base call comes first so that the spawner's own Awake is recorded before the
            // child's callbacks, which run nested inside this method.
            base.Awake();
            new GameObject("child").AddComponent<Probe>();
        }
    }

    /// <summary>Makes another object in its first Update (mid-frame).</summary>
    private sealed class LateSpawner : Probe
    {
        /// <summary>
        /// Limits the spawning to one object; otherwise each further frame would add another and
        /// change the recorded sequence.
        /// </summary>
        private bool _spawned;

        protected internal override void Update()
        {
            base.Update();
            if (!_spawned)
            {
                _spawned = true;
                new GameObject("late").AddComponent<Probe>();
            }
        }
    }

    private sealed class Looper : Behaviour
    {
        public int Steps;

        /// <summary>
        /// Adds one step each time the routine is resumed, so a count that stands still shows that
        /// it no longer runs.
        /// </summary>
        public IEnumerator Run()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before each one and drops what the
    /// previous test recorded.
    /// </summary>
    public LifecycleTests() => s_calls.Clear();

    [Fact]
    public void AwakeAndEnableRunInsideAddComponentThenStartBeforeFirstUpdate()
    {
        new GameObject("a").AddComponent<Probe>();
        Assert.Equal(["a.Awake", "a.OnEnable"], s_calls);
        Tick();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update"], s_calls);
    }

    [Fact]
    public void ObjectsMadeInsideAwakeRunTheirOwnLifecycleInsideTheCall()
    {
        new GameObject("a").AddComponent<Spawner>();
        Assert.Equal(["a.Awake", "child.Awake", "child.OnEnable", "a.OnEnable"], s_calls);
        Tick();
        // The slice skips the four entries recorded before the frame. The child starts and updates
        // first because it was enabled first, while its spawner was still in Awake.
        Assert.Equal(["child.Start", "a.Start", "child.Update", "a.Update"], s_calls[4..]);
    }

    [Fact]
    public void ObjectMadeMidFrameStartsBeforeItsFirstUpdateOnTheNextFrame()
    {
        new GameObject("a").AddComponent<LateSpawner>();
        Tick();
        Assert.DoesNotContain("late.Update", s_calls);
        Assert.Contains("late.Awake", s_calls);
        // Leaves only the second frame in the record, which shows that the pending Start runs
        // ahead of the updates, even that of the older object.
        s_calls.Clear();
        Tick();
        Assert.Equal(["late.Start", "a.Update", "late.Update"], s_calls);
    }

    [Fact]
    public void TheFindableVersionMovesWithEveryChangeFindCouldSeeAndOnlyThen()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        // Lets the new objects settle, so that the quiet frame in the first step has nothing left
        // to process.
        Tick();
        // The steps build on one another and must keep their order: showing the parent needs it
        // hidden first, and the child is renamed before it is destroyed.
        var steps = new (string What, Action Change, bool Moves)[]
        {
            ("a frame with nothing new", () => Tick(), false),
            ("moving an object", () => child.Transform.Position += System.Numerics.Vector3.One, false),
            ("hiding the parent", () => parent.SetActive(false), true),
            ("showing it again", () => parent.SetActive(true), true),
            ("renaming", () => child.Name = "d", true),
            ("making an object", () => _ = new GameObject("e"), true),
            ("destroying one, at the end of the frame", () => { EngineObject.Destroy(child); Tick(); }, true),
        };
        foreach (var (what, change, moves) in steps)
        {
            // Read afresh for each step, since only a difference across that one change counts,
            // not its size.
            var before = GameObject.FindableVersion;
            change();
            Assert.True(moves == (GameObject.FindableVersion != before), what);
        }
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        // Destroyed before its first frame, the object still gets Start and Update in that frame,
        // and only then OnDisable and OnDestroy.
        EngineObject.Destroy(go);
        Assert.True(go.IsAlive);
        Tick();
        Assert.False(go.IsAlive);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.OnDisable", "a.OnDestroy"], s_calls);
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void DeactivationCascadesToChildrenAndStopsTheirRoutines()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>();
        var looper = child.AddComponent<Looper>();
        looper.StartRoutine(looper.Run());
        Tick(2);
        var before = looper.Steps;

        parent.SetActive(false);
        Assert.Contains("c.OnDisable", s_calls);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched; only its state in the hierarchy follows the parent,
        // which is why showing the parent again is enough to bring it back.
        Assert.True(child.ActiveSelf);
        Assert.Null(GameObject.Find("c"));
        Tick(3);
        Assert.Equal(before, looper.Steps);

        parent.SetActive(true);
        // The callback is already the last entry without a frame in between, so enabling takes
        // effect inside SetActive.
        Assert.Equal("c.OnEnable", s_calls[^1]);
        Tick(3);
        Assert.Equal(before, looper.Steps); // a stopped routine stays stopped
    }

    [Fact]
    public void InactiveTemplateChildrenAreSkippedByDefaultLookups()
    {
        var parent = new GameObject("p");
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(parent.Transform);
        hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        Assert.Null(parent.GetComponentInChildren<Probe>());
        Assert.NotNull(parent.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Single(parent.GetComponentsInChildren<Probe>(includeInactive: true));
        Assert.Empty(parent.GetComponentsInChildren<Probe>());
    }

    [Fact]
    public void PersistentObjectsSurviveAnInstantiatedCopyKeepsTemplateNameAndFields()
    {
        var template = new GameObject("T");
        var probe = template.AddComponent<Looper>();
        // A value other than the default, so the copy can only show 7 if the field was carried
        // over.
        probe.Steps = 7;
        var copy = EngineObject.Instantiate(template);
        Assert.Equal("T", copy.Name);
        Assert.Equal(7, copy.GetComponent<Looper>()!.Steps);
        Assert.NotSame(probe, copy.GetComponent<Looper>());
    }

    [Fact]
    public void ACopyMadeAheadWakesNothingUntilPlacedThenWakesAsANewCopyDoes()
    {
        var template = new GameObject("T");
        template.AddComponent<Probe>();
        var child = new GameObject("c");
        child.AddComponent<Probe>();
        child.Transform.SetParent(template.Transform);
        s_calls.Clear();

        var copy = EngineObject.CopyUnplaced(template);
        Assert.Empty(s_calls);
        Assert.True(copy.IsTemplate);
        Assert.DoesNotContain(copy, Loop.Graph.Roots);

        EngineObject.PlaceAsRoot(copy);
        Assert.Equal(["T.Awake", "T.OnEnable", "c.Awake", "c.OnEnable"], s_calls);
        Assert.Contains(copy, Loop.Graph.Roots);
        Assert.True(copy.Transform.Find("c")!.GameObject.ActiveInHierarchy);
        Assert.Throws<InvalidOperationException>(() => EngineObject.PlaceAsRoot(copy));
    }
}
