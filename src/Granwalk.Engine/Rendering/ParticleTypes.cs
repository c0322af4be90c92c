using System.Numerics;

namespace Granwalk.Engine.Rendering;

/// <summary>A number of particles released at once, <see cref="Time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    /// <summary>Seconds from the start of the cycle.</summary>
    public float Time;

    /// <summary>How many particles are released.</summary>
    public int Count;

    /// <summary>Creates a burst.</summary>
    public ParticleBurst(float time, int count)
    {
        Time = time;
        Count = count;
    }
}

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/>, within <see cref="ParticleSystem.ShapeAngle"/> degrees of the object's up axis.</summary>
    Cone,

    /// <summary>From inside a ball of <see cref="ParticleSystem.ShapeRadius"/>, outwards in every direction.</summary>
    Sphere,
}

/// <summary>Whether live particles move with their emitter.</summary>
public enum ParticleSpace
{
    /// <summary>Particles live in the emitter's space and move with it.</summary>
    Local,

    /// <summary>Particles stay where they were released, so a moving emitter leaves a trail.</summary>
    World,
}

/// <summary>What happens to the object once a stopped or finished system has no particles left.</summary>
public enum ParticleStopAction
{
    /// <summary>Nothing.</summary>
    None,

    /// <summary>The object is deactivated.</summary>
    Disable,

    /// <summary>The object is destroyed.</summary>
    Destroy,
}

/// <summary>How each particle is drawn.</summary>
public enum ParticleRenderMode
{
    /// <summary>A soft round camera-facing quad.</summary>
    Quad,

    /// <summary>A small lit built-in mesh (<see cref="ParticleSystem.ParticleMesh"/>), spinning.</summary>
    Mesh,
}

/// <summary>One live particle, in the system's simulation space; the backend reads it, the system moves it.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Vector3 SpinAxis;
    public float Age;
    public float Lifetime;
    public float SizeScale;
    public float SpinPhase;
}
