/*
 * Checks how CameraBrain picks one virtual camera and moves the real camera to it, by a cut or by
 * a timed blend. The constructor makes the brain and its camera, Shot adds virtual cameras, and
 * each test changes priorities or settings and then ticks, since the brain acts on a tick. Results
 * are read from the real camera's transform and field of view. Tests that leave
 * DefaultBlendSeconds alone rely on its 2 second default.
 */
using System.Numerics;
using Granwalk.Engine.Cameras;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.Engine.Tests.Cameras;

public sealed class CameraBrainTests : EngineTest
{
    private readonly Camera _camera;
    private readonly CameraBrain _brain;

    public CameraBrainTests()
    {
        var go = new GameObject("Brain") { Tag = "MainCamera" };
        // Adding the brain also puts a Camera on the object, which the next line depends on.
        _brain = go.AddComponent<CameraBrain>();
        _camera = go.GetComponent<Camera>()!;
    }

    [Fact]
    public void ShowsTheLiveCameraOfHighestPriorityAndBreaksTiesByLastEnabled()
    {
        // Without blending, the camera stands at the chosen shot after one tick, so positions can
        // be compared exactly.
        _brain.DefaultBlendSeconds = 0f;
        var daughter = Shot("DaughterCam", new Vector3(1f, 0f, 0f), 10);
        var grandmother = Shot("GrandMotherCam", new Vector3(2f, 0f, 0f), 0);
        var ending = Shot("EndingCam", new Vector3(3f, 0f, 0f), 0);
        Tick();
        Assert.Same(daughter, _brain.ActiveVirtualCamera);
        Assert.Equal(daughter.Transform.Position, _camera.Transform.Position);

        daughter.Priority = 0;
        grandmother.Priority = 10;
        Tick();
        Assert.Same(grandmother, _brain.ActiveVirtualCamera);
        Assert.Equal(grandmother.Transform.Position, _camera.Transform.Position);

        ending.Priority = 10; // a tie: the one enabled last wins
        // Turning it off and on again makes it the last one enabled, which settles the tie at
        // priority 10.
        ending.Enabled = false;
        ending.Enabled = true;
        Tick();
        Assert.Same(ending, _brain.ActiveVirtualCamera);

        // Grandmother, still at 10, beats daughter at 0. An inactive object takes its shot out of
        // the choice whatever its priority.
        ending.GameObject.SetActive(false); // no longer live
        Tick();
        Assert.Same(grandmother, _brain.ActiveVirtualCamera);
        Assert.False(_brain.IsBlending);
    }

    [Fact]
    public void BlendsPositionRotationAndFieldOfViewWithEaseInOut()
    {
        var from = Shot("from", Vector3.Zero, 10);
        var to = Shot("to", new Vector3(10f, 0f, 0f), 0);
        from.FieldOfView = 40f;
        to.Transform.Rotation = MathEx.FromEuler(0f, 90f, 0f);
        Tick();

        // The first tick after the switch starts the blend at weight zero: the new shot is already
        // the active one, but position and field of view are still those of the old.
        to.Priority = 20;
        Tick();
        Assert.True(_brain.IsBlending);
        Assert.Same(to, _brain.ActiveVirtualCamera);
        Assert.Equal(Vector3.Zero, _camera.Transform.Position);
        Assert.Equal(40f, _camera.FieldOfView);

        TickSeconds(1);
        Assert.True(_brain.IsBlending);
        Assert.Equal(5f, _camera.Transform.Position.X, 2); // the middle of an ease-in-out is half way
        // Half way between 40 and the default 60 degrees; the yaw is likewise half of 90.
        Assert.Equal(50f, _camera.FieldOfView, 2);
        Assert.Equal(45f, _camera.Transform.EulerAngles.Y, 1);

        TickSeconds(0.5);
        // At 1.5 s of 2 a linear blend would stand at 7.5, so the bound of 8 tells the eased curve
        // from a straight one.
        Assert.True(_camera.Transform.Position.X > 8f); // past half the time, more than three quarters of the way

        TickSeconds(0.5);
        Assert.False(_brain.IsBlending);
        Assert.Equal(new Vector3(10f, 0f, 0f), _camera.Transform.Position);
        Assert.Equal(60f, _camera.FieldOfView);
    }

    [Fact]
    public void ABlendTimeOfZeroCuts()
    {
        _brain.DefaultBlendSeconds = 0f;
        Shot("from", Vector3.Zero, 10);
        var to = Shot("to", new Vector3(10f, 0f, 0f), 0);
        Tick();
        to.Priority = 20;
        Tick();
        Assert.False(_brain.IsBlending);
        Assert.Equal(to.Transform.Position, _camera.Transform.Position);
    }

    /// <summary>
    /// The second blend must start from the half-way position on screen. Starting it from shot b
    /// would make the picture jump to x = 10.
    /// </summary>
    [Fact]
    public void ASwitchDuringABlendBlendsOnFromWhatIsOnScreen()
    {
        var a = Shot("a", Vector3.Zero, 10);
        var b = Shot("b", new Vector3(10f, 0f, 0f), 0);
        Tick();
        b.Priority = 20;
        TickSeconds(1);
        var onScreen = _camera.Transform.Position;

        a.Priority = 30; // back to a, half way through
        Tick();
        Assert.True(_brain.IsBlending);
        Assert.Equal(onScreen, _camera.Transform.Position);
        // The new blend takes its full 2 seconds, however little of the first had run.
        TickSeconds(2);
        Assert.Equal(Vector3.Zero, _camera.Transform.Position);
    }

    /// <summary>
    /// With no damping set, the shot stands at target plus offset after one tick. Its aim is the
    /// line from there to the target, (0, -5, 10) normalised.
    /// </summary>
    [Fact]
    public void FollowsWithOffsetAimsAtTheTargetAndDamps()
    {
        var target = new GameObject("grandmother").Transform;
        var shot = Shot("GrandMotherCam", Vector3.Zero, 10);
        shot.Follow = target;
        shot.LookAt = target;
        shot.FollowOffset = new Vector3(0f, 5f, -10f);
        Tick();
        Assert.Equal(new Vector3(0f, 5f, -10f), _camera.Transform.Position);
        AssertNear(Vector3.Normalize(new Vector3(0f, -5f, 10f)), _camera.Transform.Forward);

        shot.PositionDamping = 1f;
        target.Position = new Vector3(10f, 0f, 0f);
        // The gap in x starts at 10, so about 10 / e = 3.68 is left after one second and the
        // camera is near 6.32.
        TickSeconds(1);
        // An exponential approach: after one damping time about 1/e of the gap is left.
        Assert.Equal(10f - (10f / MathF.E), _camera.Transform.Position.X, 1);
        // The aim is not damped: it points at the target from wherever the lagging camera is now.
        AssertNear(Vector3.Normalize(target.Position - _camera.Transform.Position), _camera.Transform.Forward);
    }

    /// <summary>
    /// The first 30 ticks run with the gain untouched and must leave the camera exactly at rest, so
    /// the comparison has no tolerance.
    /// </summary>
    [Fact]
    public void NoiseShakesOnlyWithAnAmplitudeGain()
    {
        var shot = Shot("GrandMotherCam", new Vector3(0f, 5f, -10f), 10);
        var rest = shot.Transform.Position;
        var restRotation = shot.Transform.Rotation;
        for (var i = 0; i < 30; i++)
        {
            Tick();
            Assert.Equal(rest, _camera.Transform.Position);
            Assert.Equal(restRotation, _camera.Transform.Rotation);
        }

        shot.NoiseAmplitudeGain = 3f;
        var largest = 0f;
        var positions = new HashSet<Vector3>();
        for (var i = 0; i < 30; i++)
        {
            Tick();
            var offset = Vector3.Distance(rest, _camera.Transform.Position);
            largest = Math.Max(largest, offset);
            positions.Add(_camera.Transform.Position);
        }

        // The lower bound proves that it shakes at all; the upper one allows twice gain times
        // amplitude, as the offset combines several axes.
        Assert.InRange(largest, 0.01f, 3f * shot.NoiseAmplitude * 2f);
        Assert.True(positions.Count > 20, "the shake varies from frame to frame");
        Assert.Equal(rest, shot.Transform.Position); // the shake never moves the shot itself

        // The shake is worked out afresh from the resting pose, so nothing is left over one tick
        // after the gain returns to zero.
        shot.NoiseAmplitudeGain = 0f;
        Tick();
        Assert.Equal(rest, _camera.Transform.Position);
    }

    /// <summary>
    /// The shot is enabled as soon as it is added, so the order of these calls is also the order
    /// that breaks ties.
    /// </summary>
    private static VirtualCamera Shot(string name, Vector3 position, int priority)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var shot = go.AddComponent<VirtualCamera>();
        shot.Priority = priority;
        return shot;
    }

    /// <summary>
    /// Allows for rounding in the trigonometry, which exact equality would not.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
