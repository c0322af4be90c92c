/*
 * Checks that the loop lists mesh renderers only while they are alive and active in the hierarchy,
 * and that a new player loop restores the static render settings. The list is read through Listed
 * after each change, with a frame run first where a destroy has to take effect.
 */
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.Engine.Tests.Rendering;

public sealed class RenderListTests : EngineTest
{
    private List<MeshRenderer> Listed()
    {
        var listed = new List<MeshRenderer>();
        for (var i = 0; i < Loop.Rendering.Renderers.Count; i++)
        {
            listed.Add(Loop.Rendering.Renderers[i]);
        }

        return listed;
    }

    [Fact]
    public void RenderersAreListedExactlyWhileTheirObjectIsActive()
    {
        var parent = new GameObject("Parent");
        var renderers = new MeshRenderer[4];
        for (var i = 0; i < renderers.Length; i++)
        {
            var go = new GameObject($"R{i}");
            // The first two objects hang under the parent and the other two are roots, so
            // switching the parent off must unlist exactly half.
            go.Transform.SetParent(i < 2 ? parent.Transform : null);
            renderers[i] = go.AddComponent<MeshRenderer>();
        }

        Assert.Equal(renderers.ToHashSet(), Listed().ToHashSet());

        parent.SetActive(false);
        Assert.Equal(new HashSet<MeshRenderer> { renderers[2], renderers[3] }, Listed().ToHashSet());

        EngineObject.Destroy(renderers[2].GameObject);
        Tick();
        Assert.Equal([renderers[3]], Listed());

        parent.SetActive(true);
        // Destroys only the component, not its object, so R0 returns with the parent but its
        // renderer must not.
        EngineObject.Destroy(renderers[0]);
        Tick();
        Assert.Equal(new HashSet<MeshRenderer> { renderers[1], renderers[3] }, Listed().ToHashSet());
    }

    [Fact]
    public void RenderSettingsStartFromTheDefaultsWithEveryLoop()
    {
        var fresh = RenderSettings.FogDensity;
        RenderSettings.FogDensity = 0.5f;
        RenderSettings.AmbientColor = Color.Black;

        // The base class shuts this loop down again on dispose, so Shutdown has to tolerate a
        // second call.
        Loop.Shutdown();
        var next = new Granwalk.Engine.Loop.PlayerLoop(Backend);

        Assert.Equal(fresh, RenderSettings.FogDensity);
        Assert.NotEqual(Color.Black, RenderSettings.AmbientColor);
        next.Shutdown();
    }
}
