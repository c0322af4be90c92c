namespace Granwalk.Engine.Rendering;

/// <summary>
/// The built-in meshes, all centred on the object's origin in a unit box unless noted: a 1x1x1 cube, a
/// sphere of diameter 1, a cylinder and a capsule of diameter 1 and height 2 along Y, a 10x10 plane in
/// the XZ plane facing +Y, and a cone of base diameter 1 and height 1 pointing up +Y.
/// </summary>
public enum PrimitiveMesh
{
    /// <summary>A 1x1x1 cube.</summary>
    Cube,

    /// <summary>A sphere of diameter 1.</summary>
    Sphere,

    /// <summary>A cylinder of diameter 1 and height 2 along Y.</summary>
    Cylinder,

    /// <summary>A capsule of diameter 1 and height 2 along Y.</summary>
    Capsule,

    /// <summary>A 10x10 plane in XZ facing +Y.</summary>
    Plane,

    /// <summary>A cone of base diameter 1 and height 1, apex up.</summary>
    Cone,
}
