/*
 * Runs particle systems through headless frames and checks emission, bursts, pausing, simulation
 * space, stop actions, re-enabling and changes over a particle's life. The tests build their
 * system with Emitter, advance the loop with Tick or TickSeconds, then read the live particles and
 * state flags. Frames last 1/60 s of virtual time, so the expected counts and positions follow
 * from the number of frames run.
 */
using System.Numerics;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : EngineTest
{
    /// <summary>
    /// The object stays inactive while it is configured, so the system is first enabled with its
    /// final settings. The setup callback runs after the defaults and can override them. The 10 s
    /// lifetime outlasts the time the tests simulate, so particles die only where setup shortens
    /// it.
    /// </summary>
    private static ParticleSystem Emitter(string name = "Emitter", Action<ParticleSystem>? setup = null)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var system = go.AddComponent<ParticleSystem>();
        system.Lifetime = 10f;
        system.StartSpeed = 1f;
        setup?.Invoke(system);
        go.SetActive(true);
        return system;
    }

    /// <summary>
    /// Copies the positions out, so a snapshot taken before more frames can be compared with the
    /// state after them.
    /// </summary>
    private static Vector3[] Positions(ParticleSystem system)
    {
        var positions = new Vector3[system.ParticleCount];
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = system.Particles[i].Position;
        }

        return positions;
    }

    [Fact]
    public void PauseFreezesParticlesAndPlayResumesThem()
    {
        var system = Emitter(setup: s => s.Gravity = new Vector3(0, -9.8f, 0));
        Tick(30);
        var before = Positions(system);
        Assert.NotEmpty(before);

        system.Pause();
        Tick(60);
        Assert.True(system.IsPaused);
        Assert.False(system.IsPlaying);
        // Array equality covers both count and order, so neither movement nor emission may have
        // happened in the 60 paused frames.
        Assert.Equal(before, Positions(system));

        system.Play();
        Tick(15);
        Assert.True(system.IsPlaying);
        Assert.True(system.ParticleCount > before.Length);
        Assert.NotEqual(before[0], system.Particles[0].Position);
    }

    [Theory]
    [InlineData(ParticleSpace.World)]
    [InlineData(ParticleSpace.Local)]
    public void WorldSpaceLeavesATrailBehindAMovingEmitterAndLocalSpaceTravelsWithIt(ParticleSpace space)
    {
        var system = Emitter(setup: s =>
        {
            s.SimulationSpace = space;
            // With no speed and no radius, particles stay where they are born, so a gap to the
            // emitter can come only from the simulation space.
            s.EmissionRate = 30f;
            s.StartSpeed = 0f;
            s.ShapeRadius = 0f;
        });

        for (var frame = 0; frame < 60; frame++)
        {
            // The emitter moves before the frame runs and ends at x = 59 * 0.2 = 11.8, which is
            // why the world-space trail must reach back between 11 and 12.
            system.Transform.Position = new Vector3(frame * 0.2f, 0, 0);
            Tick();
        }

        var toWorld = system.SpaceToWorld;
        var emitterX = system.Transform.Position.X;
        var farthestBehind = 0f;
        foreach (var p in system.Particles)
        {
            farthestBehind = Math.Max(farthestBehind, emitterX - Vector3.Transform(p.Position, toWorld).X);
        }

        if (space == ParticleSpace.World)
        {
            // The first particles were laid near the start, almost the whole path behind.
            Assert.InRange(farthestBehind, 11f, 12f);
        }
        else
        {
            Assert.InRange(farthestBehind, -1e-3f, 1e-3f);
        }
    }

    /// <summary>
    /// Columns are bursts, loop, duration, simulated seconds and expected count. A looping 1 s
    /// cycle run for 2.5 s fires a burst at 0 three times (3 * 3 = 9) but one at 0.9 only twice (2
    /// * 4 = 8). A burst at 2 s in a 1 s cycle is never reached, and 50 is cut to the maximum of
    /// 20.
    /// </summary>
    public static TheoryData<ParticleBurst[], bool, float, double, int> BurstCases => new()
    {
        { [new ParticleBurst(0f, 10)], false, 5f, 1.0, 10 },
        { [new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 7)], false, 5f, 1.0, 12 },
        { [new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 7)], false, 5f, 0.25, 5 },
        { [new ParticleBurst(0f, 3)], true, 1f, 2.5, 9 },
        { [new ParticleBurst(0.9f, 4)], true, 1f, 2.5, 8 },
        { [new ParticleBurst(2f, 4)], false, 1f, 3.0, 0 },
        { [new ParticleBurst(0f, 50)], false, 5f, 0.5, 20 },
    };

    [Theory]
    [MemberData(nameof(BurstCases))]
    public void BurstsReleaseTheirCountOncePerCycle(ParticleBurst[] bursts, bool loop, float duration, double seconds, int expected)
    {
        var system = Emitter(setup: s =>
        {
            // Without a steady rate the bursts are the only source, and as no particle dies in
            // time, the live count equals the number released.
            s.EmissionRate = 0f;
            s.Bursts = bursts;
            s.Loop = loop;
            s.Duration = duration;
            s.MaxParticles = 20;
        });

        TickSeconds(seconds);

        Assert.Equal(expected, system.ParticleCount);
    }

    [Fact]
    public void EmissionRateReleasesParticlesPerSecondAcrossFrames()
    {
        var system = Emitter(setup: s => s.EmissionRate = 25f);

        TickSeconds(2.0);

        // 25 per second for 2 s gives 50. A frame adds only about 0.417 of a particle, so the
        // summed fractions may stop just short of the last one.
        Assert.InRange(system.ParticleCount, 49, 50);
    }

    [Theory]
    [InlineData(ParticleStopAction.None, true)]
    [InlineData(ParticleStopAction.Disable, false)]
    [InlineData(ParticleStopAction.Destroy, false)]
    public void StopActionRunsOnceTheLastParticleHasDied(ParticleStopAction action, bool stopWithCall)
    {
        var system = Emitter(setup: s =>
        {
            s.Lifetime = 0.5f;
            s.Variation = 0f;
            s.StopAction = action;
            // Covers both ways to end: a looping system is ended by Stop, a non-looping one by
            // running out its 1 s duration.
            s.Loop = stopWithCall;
            s.Duration = 1f;
        });
        var go = system.GameObject;

        TickSeconds(1.0);
        if (stopWithCall)
        {
            system.Stop();
        }

        // One frame after emission ended, particles younger than 0.5 s are still alive, so the
        // system still counts as playing and the stop action must not have run.
        Tick();
        Assert.True(system.ParticleCount > 0);
        Assert.True(go.ActiveSelf);
        Assert.True(system.IsPlaying);

        // 0.6 s exceeds the fixed 0.5 s lifetime, so the last particle is dead by now.
        TickSeconds(0.6);

        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsPlaying);
        Assert.Equal(action != ParticleStopAction.Disable, go.ActiveSelf);
        Assert.Equal(action != ParticleStopAction.Destroy, go.IsAlive);
    }

    [Fact]
    public void ReenablingRestartsAPlayOnAwakeSystemFromEmpty()
    {
        var system = Emitter();
        TickSeconds(1.0);
        Assert.True(system.ParticleCount > 0);

        // Clearing and unlisting must happen inside SetActive, as no frame runs before the checks.
        system.GameObject.SetActive(false);
        Assert.Equal(0, system.ParticleCount);
        Assert.Equal(0, Loop.Rendering.ParticleSystems.Count);

        system.GameObject.SetActive(true);
        Assert.True(system.IsPlaying);
        Assert.Equal(1, Loop.Rendering.ParticleSystems.Count);
    }

    [Fact]
    public void SizeAndColourFollowTheParticlesLife()
    {
        var system = Emitter(setup: s =>
        {
            s.Variation = 0f;
            s.Lifetime = 1f;
            s.EmissionRate = 0f;
            s.Bursts = [new ParticleBurst(0f, 1)];
            s.StartSize = 1f;
            s.EndSize = 0f;
            s.StartColor = Color.White;
            s.EndColor = Color.Black;
        });

        // At half of the 1 s life, size and red have both gone from 1 to about 0.5. The margin of
        // 0.05 absorbs a frame or so of timing.
        TickSeconds(0.5);

        var particle = system.Particles[0];
        Assert.InRange(system.SizeOf(particle), 0.45f, 0.55f);
        Assert.InRange(system.ColorOf(particle).R, 0.45f, 0.55f);
    }
}
