namespace Granwalk.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting for one fixed step: Δv = F·dt/m, applied at once.</summary>
    Force,

    /// <summary>An instantaneous change of momentum (Δv = J/m), applied at once.</summary>
    Impulse,

    /// <summary>An instantaneous change of velocity that ignores the mass.</summary>
    VelocityChange,
}
