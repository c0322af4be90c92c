using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.Engine.Tests.Scene;

public sealed class LifecycleTests : EngineTest
{
    private static readonly List<string> s_calls = [];

    private sealed class Probe : Behaviour
    {
        protected internal override void Awake() => s_calls.Add($"{Name}.Awake");

        protected internal override void OnEnable() => s_calls.Add($"{Name}.OnEnable");

        protected internal override void Start() => s_calls.Add($"{Name}.Start");

        protected internal override void Update() => s_calls.Add($"{Name}.Update");

        protected internal override void OnDisable() => s_calls.Add($"{Name}.OnDisable");

        protected internal override void OnDestroy() => s_calls.Add($"{Name}.OnDestroy");
    }

    public LifecycleTests() => s_calls.Clear();

    [Fact]
    public void AwakeAndEnableRunInsideAddComponentThenStartBeforeFirstUpdate()
    {
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        Assert.Equal(["a.Awake", "a.OnEnable"], s_calls);
        Tick();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update"], s_calls);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        EngineObject.Destroy(go);
        Assert.True(go.IsAlive);
        Tick();
        Assert.False(go.IsAlive);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.OnDisable", "a.OnDestroy"], s_calls);
    }
}
