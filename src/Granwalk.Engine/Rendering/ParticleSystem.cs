using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Rendering;

/// <summary>
/// A particle emitter simulated by the engine (it runs headless too): a steady emission rate plus
/// bursts per cycle, each particle flying from the shape with its start speed, pulled by gravity, and
/// growing or shrinking and changing colour over its lifetime. The simulation advances in
/// <c>LateUpdate</c> with scaled time, after everything that moves the emitter, into a fixed-size
/// particle array allocated once; a frame allocates nothing. Main thread only.
/// </summary>
public sealed class ParticleSystem : Behaviour, IRenderSlot
{
    /// <summary>Whether emission starts a new cycle after <see cref="Duration"/> seconds.</summary>
    public new bool Loop = true;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 5f;

    /// <summary>Whether the system starts playing each time it is enabled.</summary>
    public bool PlayOnAwake = true;

    /// <summary>Particles released per second while emitting.</summary>
    public float EmissionRate = 10f;

    /// <summary>Particles released at set times of each cycle.</summary>
    public ParticleBurst[] Bursts = [];

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime = 1f;

    /// <summary>Units per second a particle leaves the shape with.</summary>
    public float StartSpeed = 2f;

    /// <summary>The particle's size when born, in world units.</summary>
    public float StartSize = 0.3f;

    /// <summary>The particle's size when it dies.</summary>
    public float EndSize = 0.1f;

    /// <summary>The particle's colour when born (sRGB, alpha fades).</summary>
    public Color StartColor = Color.White;

    /// <summary>The particle's colour when it dies.</summary>
    public Color EndColor = new(1f, 1f, 1f, 0f);

    /// <summary>World acceleration on every particle, in units per second squared.</summary>
    public Vector3 Gravity;

    /// <summary>Where particles start and which way they fly.</summary>
    public ParticleShape Shape = ParticleShape.Cone;

    /// <summary>The cone's half-angle in degrees (0 = a straight jet along the object's up axis).</summary>
    public float ShapeAngle = 25f;

    /// <summary>The radius of the cone's base disc or of the sphere.</summary>
    public float ShapeRadius = 0.1f;

    /// <summary>Whether particles move with the emitter (local) or stay where they were laid (world).</summary>
    public ParticleSpace SimulationSpace = ParticleSpace.Local;

    /// <summary>What happens to the object once a stopped or finished system has no particles left.</summary>
    public ParticleStopAction StopAction = ParticleStopAction.None;

    /// <summary>The most particles alive at once; the array is sized to it when the system first plays.</summary>
    public int MaxParticles = 256;

    /// <summary>Random spread (0..1) applied to each particle's speed, lifetime and size.</summary>
    public float Variation = 0.2f;

    /// <summary>Whether particles are drawn as soft quads or small meshes.</summary>
    public ParticleRenderMode RenderMode = ParticleRenderMode.Quad;

    /// <summary>The mesh of each particle when <see cref="RenderMode"/> is Mesh.</summary>
    public PrimitiveMesh ParticleMesh = PrimitiveMesh.Cube;

    /// <summary>Degrees per second mesh particles spin at.</summary>
    public float SpinSpeed = 180f;

    /// <summary>The seed of this system's random numbers; 0 draws one from <see cref="Rand"/> when it first plays.</summary>
    public int RandomSeed;

    private Particle[] _particles = [];
    private int _count;
    private Random? _random;
    private bool _alive;
    private bool _emitting;
    private bool _paused;
    private float _cycleTime;
    private float _emitDebt;
    private Vector3 _lastEmitterPosition;

    int IRenderSlot.RenderSlot { get; set; } = -1;

    /// <summary>True from <see cref="Play"/> until the system has finished (all particles gone after stopping), and not paused.</summary>
    public bool IsPlaying => _alive && !_paused;

    /// <summary>True while paused: particles hold still, nothing is released or ages.</summary>
    public bool IsPaused => _paused;

    /// <summary>True while new particles are being released.</summary>
    public bool IsEmitting => _emitting && !_paused;

    /// <summary>The number of live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float CycleTime => _cycleTime;

    /// <summary>The live particles as they stand now, for the backend to draw; valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>
    /// Starts playing: resumes a paused system where it was, otherwise starts a new cycle (live
    /// particles are kept). Call on the main thread.
    /// </summary>
    public void Play()
    {
        if (_paused)
        {
            _paused = false;
            return;
        }

        if (_alive && _emitting)
        {
            return;
        }

        EnsureStorage();
        _alive = true;
        _emitting = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        _lastEmitterPosition = Transform.Position;
    }

    /// <summary>Freezes the system: particles stay exactly where they are until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (_alive)
        {
            _paused = true;
        }
    }

    /// <summary>Stops releasing particles; live ones fly on and die, then the stop action runs.</summary>
    public void Stop()
    {
        _paused = false;
        _emitting = false;
    }

    /// <summary>Removes every live particle at once (emission state is unchanged).</summary>
    public void Clear() => _count = 0;

    /// <summary>The matrix from the simulation space to the world (identity in world space).</summary>
    public Matrix4x4 SpaceToWorld => SimulationSpace == ParticleSpace.World ? Matrix4x4.Identity : Transform.LocalToWorld;

    /// <summary>How far through its life a particle is, 0..1.</summary>
    public static float LifeFraction(in Particle particle) => particle.Lifetime > 0f ? Math.Clamp(particle.Age / particle.Lifetime, 0f, 1f) : 1f;

    /// <summary>A particle's size now, in the simulation space's units.</summary>
    public float SizeOf(in Particle particle) => (StartSize + ((EndSize - StartSize) * LifeFraction(particle))) * particle.SizeScale;

    /// <summary>A particle's colour now.</summary>
    public Color ColorOf(in Particle particle) => Color.Lerp(StartColor, EndColor, LifeFraction(particle));

    /// <summary>A mesh particle's spin now.</summary>
    public Quaternion SpinOf(in Particle particle)
        => Quaternion.CreateFromAxisAngle(particle.SpinAxis, particle.SpinPhase + (particle.Age * SpinSpeed * (MathF.PI / 180f)));

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        PlayerLoop.Current.Rendering.ParticleSystems.Add(this);
        if (PlayOnAwake)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        PlayerLoop.Current.Rendering.ParticleSystems.Remove(this);
        _count = 0;
        _alive = false;
        _emitting = false;
        _paused = false;
    }

    /// <inheritdoc />
    protected internal override void LateUpdate()
    {
        if (!_alive || _paused)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var world = SimulationSpace == ParticleSpace.World;
        var rotation = Transform.Rotation;
        var gravity = world ? Gravity : Vector3.Transform(Gravity, Quaternion.Inverse(rotation));
        Age(dt, gravity);

        if (_emitting)
        {
            Emit(dt, world, rotation, gravity);
        }

        if (!_emitting && _count == 0)
        {
            Finish();
        }
    }

    private void Age(float dt, Vector3 gravity)
    {
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }

            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void Emit(float dt, bool world, Quaternion rotation, Vector3 gravity)
    {
        var emitterNow = Transform.Position;
        var from = _cycleTime;
        var to = from + dt;
        var duration = Math.Max(Duration, 1e-3f);

        // One frame may cross the end of a cycle; each crossed part releases its own share.
        var segmentStart = from;
        var remaining = dt;
        while (true)
        {
            var segmentEnd = Math.Min(to, duration);
            var segmentLength = segmentEnd - segmentStart;
            var frameSpan = Math.Max(dt, 1e-6f);
            var startFraction = (dt - remaining) / frameSpan;
            var endFraction = startFraction + (segmentLength / frameSpan);
            ReleaseBursts(segmentStart, segmentEnd, endFraction, world, rotation, emitterNow, gravity, dt);
            ReleaseRate(segmentLength, startFraction, endFraction, world, rotation, emitterNow, gravity, dt);
            remaining -= segmentLength;
            if (to < duration)
            {
                _cycleTime = to;
                break;
            }

            if (!Loop)
            {
                _cycleTime = duration;
                _emitting = false;
                break;
            }

            to -= duration;
            segmentStart = 0f;
            if (remaining <= 0f)
            {
                _cycleTime = 0f;
                break;
            }
        }

        _lastEmitterPosition = emitterNow;
    }

    private void ReleaseBursts(float start, float end, float frameFraction, bool world, Quaternion rotation, Vector3 emitterNow, Vector3 gravity, float dt)
    {
        foreach (var burst in Bursts)
        {
            if (burst.Time >= start && burst.Time < end)
            {
                for (var n = 0; n < burst.Count; n++)
                {
                    Spawn(frameFraction, world, rotation, emitterNow, gravity, dt);
                }
            }
        }
    }

    private void ReleaseRate(float seconds, float startFraction, float endFraction, bool world, Quaternion rotation, Vector3 emitterNow, Vector3 gravity, float dt)
    {
        if (EmissionRate <= 0f || seconds <= 0f)
        {
            return;
        }

        _emitDebt += EmissionRate * seconds;
        var due = (int)_emitDebt;
        _emitDebt -= due;
        for (var n = 0; n < due; n++)
        {
            // Spread the frame's particles along the path the emitter took, so a trail has no gaps.
            var fraction = startFraction + ((endFraction - startFraction) * ((n + 1f) / due));
            Spawn(fraction, world, rotation, emitterNow, gravity, dt);
        }
    }

    private void Spawn(float frameFraction, bool world, Quaternion rotation, Vector3 emitterNow, Vector3 gravity, float dt)
    {
        if (_count >= _particles.Length)
        {
            return;
        }

        var random = _random!;
        Vector3 offset;
        Vector3 direction;
        if (Shape == ParticleShape.Sphere)
        {
            direction = RandomUnitVector(random);
            offset = direction * (ShapeRadius * MathF.Cbrt(random.NextSingle()));
        }
        else
        {
            var angle = ShapeAngle * (MathF.PI / 180f) * MathF.Sqrt(random.NextSingle());
            var around = random.NextSingle() * MathF.Tau;
            direction = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Cos(angle), MathF.Sin(angle) * MathF.Sin(around));
            var r = ShapeRadius * MathF.Sqrt(random.NextSingle());
            offset = new Vector3(MathF.Cos(around) * r, 0f, MathF.Sin(around) * r);
        }

        var spread = Math.Clamp(Variation, 0f, 1f);
        var speed = StartSpeed * (1f + (spread * ((random.NextSingle() * 2f) - 1f)));
        var velocity = direction * speed;
        Vector3 position;
        if (world)
        {
            var emitter = Vector3.Lerp(_lastEmitterPosition, emitterNow, frameFraction);
            position = emitter + Vector3.Transform(offset, rotation);
            velocity = Vector3.Transform(velocity, rotation);
        }
        else
        {
            position = offset;
        }

        // A particle released part-way through the frame has already lived the rest of it.
        var age = (1f - frameFraction) * dt;
        ref var p = ref _particles[_count++];
        p.Lifetime = Math.Max(1e-3f, Lifetime * (1f + (spread * ((random.NextSingle() * 2f) - 1f))));
        p.SizeScale = 1f + (spread * ((random.NextSingle() * 2f) - 1f));
        p.SpinAxis = RandomUnitVector(random);
        p.SpinPhase = random.NextSingle() * MathF.Tau;
        p.Velocity = velocity + (gravity * age);
        p.Position = position + (velocity * age);
        p.Age = age;
    }

    private static Vector3 RandomUnitVector(Random random)
    {
        var z = (random.NextSingle() * 2f) - 1f;
        var around = random.NextSingle() * MathF.Tau;
        var r = MathF.Sqrt(Math.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(around), r * MathF.Sin(around), z);
    }

    /// <inheritdoc />
    /// <remarks>A copy is made during a load: its particle storage is made then, not at its first play in the stage.</remarks>
    internal override void OnCloned() => EnsureParticles();

    /// <inheritdoc />
    /// <remarks>A system of the scene itself wakes as the scene loads: its storage is made then too.</remarks>
    protected internal override void Awake() => EnsureParticles();

    private void EnsureStorage()
    {
        EnsureParticles();

        // An own generator, seeded once from the game's: how many particles a frame emits then never
        // shifts the numbers gameplay draws, which keeps seeded runs repeatable at any frame rate.
        _random ??= new Random(RandomSeed != 0 ? RandomSeed : Rand.Range(1, int.MaxValue));
    }

    private void EnsureParticles()
    {
        var capacity = Math.Max(1, MaxParticles);
        if (_particles.Length != capacity)
        {
            var kept = Math.Min(_count, capacity);
            var resized = new Particle[capacity];
            Array.Copy(_particles, resized, kept);
            _particles = resized;
            _count = kept;
        }
    }

    private void Finish()
    {
        _alive = false;
        switch (StopAction)
        {
            case ParticleStopAction.Disable:
                GameObject.SetActive(false);
                break;
            case ParticleStopAction.Destroy:
                Destroy(GameObject);
                break;
        }
    }
}
