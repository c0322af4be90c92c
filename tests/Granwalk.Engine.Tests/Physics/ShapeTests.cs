/*
 * Checks that collider shapes take their size, direction, centre and scale from the object, that
 * shape changes reach bodies already in contact, and that ray and sphere queries find the right
 * colliders. The shape tests run two frames and then cast a ray straight down, comparing the
 * height it hits with a value worked out by hand. PhysicsScene supplies the ground and boxes,
 * while objects that need an unusual shape are put together in the tests.
 */
using System.Numerics;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;
using static Granwalk.Engine.Tests.Physics.PhysicsScene;
using World = Granwalk.Engine.Physics.Physics;

namespace Granwalk.Engine.Tests.Physics;

public sealed class ShapeTests : EngineTest
{
    /// <summary>
    /// The names double as the switch labels in the test, and one that matches no case falls to its
    /// default branch. The sphere takes the largest scale, so its radius is 3 and the top at x =
    /// 2.5 is sqrt(9 - 6.25), about 1.66. Capsule height includes the caps: 4 high with radius 0.5
    /// leaves cap centres at 1.5, so at x = 1.8 the top is sqrt(0.25 - 0.09) = 0.4, and 2.1 is past
    /// the end.
    /// </summary>
    public static TheoryData<string, float, float> Probes => new()
    {
        // shape, probe x (rays cast straight down at z = 0), expected top height (NaN: miss)
        { "box 2x1x1 scaled 1,2,1", 0.9f, 1f },
        { "box 2x1x1 scaled 1,2,1", 1.1f, float.NaN },
        { "sphere r1 scaled 3,1,1", 2.5f, MathF.Sqrt(9f - 6.25f) },
        { "capsule x h4 r0.5", 1.4f, 0.5f },
        { "capsule x h4 r0.5", 1.8f, 0.4f },   // on the end cap
        { "capsule x h4 r0.5", 2.1f, float.NaN },
        { "capsule z h4 r0.5", 0.6f, float.NaN },
        { "capsule y h4 r0.5, object turned 90 about z", -1.4f, 0.5f },
        { "box 1 centred at 2,0,0 on a turned object", 0f, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void ShapesTakeTheirSizeDirectionCentreAndScaleFromTheObject(string shape, float x, float top)
    {
        var go = new GameObject(shape);
        switch (shape)
        {
            case "box 2x1x1 scaled 1,2,1":
                go.Transform.LocalScale = new Vector3(1f, 2f, 1f);
                go.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 1f);
                break;
            case "sphere r1 scaled 3,1,1":
                go.Transform.LocalScale = new Vector3(3f, 1f, 1f);
                go.AddComponent<SphereCollider>().Radius = 1f;
                break;
            case "capsule x h4 r0.5":
                Capsule(go, CapsuleDirection.X);
                break;
            case "capsule z h4 r0.5":
                Capsule(go, CapsuleDirection.Z);
                break;
            case "capsule y h4 r0.5, object turned 90 about z":
                // Turns the capsule's Y axis to lie along X, so the probe at -1.4 meets the
                // straight part, 0.5 above the centre.
                go.Transform.EulerAngles = new Vector3(0f, 0f, 90f);
                Capsule(go, CapsuleDirection.Y);
                break;
            default:
                // The box ends up around z = -2, so the ray at z = 0 must miss. It would hit if
                // the centre were ignored.
                go.Transform.EulerAngles = new Vector3(0f, 90f, 0f);   // local +X now points along world -Z
                go.AddComponent<BoxCollider>().Center = new Vector3(2f, 0f, 0f);
                break;
        }

        Tick(2);
        var hit = World.Raycast(new Vector3(x, 10f, 0f), -Vector3.UnitY, out var result);
        // NaN compares unequal even to itself, so the miss marker has to be tested with IsNaN.
        if (float.IsNaN(top))
        {
            Assert.False(hit, $"hit at {result.Point}");
        }
        else
        {
            Assert.True(hit);
            Assert.Equal(top, result.Point.Y, 1e-2f);
        }
    }

    [Fact]
    public void AnOffsetCentreOnATurnedObjectFollowsTheTurn()
    {
        var go = new GameObject("Turned");
        go.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        go.AddComponent<BoxCollider>().Center = new Vector3(2f, 0f, 0f);
        Tick(2);

        // The transform itself says where the centre went, so the test checks that collider and
        // transform agree on the turn; the ray then meets the unit box's top at 0.5.
        var expected = go.Transform.TransformPoint(new Vector3(2f, 0f, 0f));
        Assert.True(World.Raycast(expected + new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal(0.5f, hit.Point.Y, 1e-3f);
    }

    [Fact]
    public void GrowingABodyKeepsItsContactsAndLiftsIt()
    {
        var ground = Ground();
        var box = Box("Box", new Vector3(0f, 0.5f, 0f), Body.Dynamic);
        TickSeconds(2);
        Assert.Single(box.Log().Collisions);

        for (var i = 1; i <= 20; i++)
        {
            // Grows all three axes together, from 1.05 to 2 over twenty frames.
            box.Transform.LocalScale = new Vector3(1f + (i * 0.05f));
            Tick();
        }

        TickSeconds(1);
        // At scale 2 the half height is 1, so the box must have been lifted from 0.5 to 1.
        Assert.Equal(1f, box.Transform.Position.Y, 0.05f);
        // Still the entry from the first landing: resizing must not end the contact and begin a
        // new one.
        Assert.Single(box.Log().Collisions);
        Assert.Single(ground.Log().Collisions);

        box.GetComponent<BoxCollider>()!.Size = new Vector3(1f, 2f, 1f);   // a field change applies too
        TickSeconds(1);
        // Size 2 times scale 2 is 4 high, so the centre rests at 2.
        Assert.Equal(2f, box.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void QueriesSeeCollidersAndSkipTriggersWhenAsked()
    {
        var near = Box("Near", new Vector3(1f, 0f, 0f), Body.Dynamic, gravity: false);
        var zone = Box("Zone", new Vector3(-1f, 0f, 0f), Body.Static, trigger: true);
        Box("Far", new Vector3(6f, 0f, 0f), Body.Static);
        Tick(2);

        var found = new List<Collider>();
        // Near and Zone reach to within 0.5 of the origin, inside the radius of 1; Far starts at
        // 5.5.
        Assert.Equal(2, World.OverlapSphere(Vector3.Zero, 1f, found));
        // Sorted first, so the test does not depend on the order in which the query returns
        // colliders.
        Assert.Equal(["Near", "Zone"], found.Select(c => c.GameObject.Name).Order());
        // Emptied so that found[0] below can only come from the second query.
        found.Clear();
        Assert.Equal(1, World.OverlapSphere(Vector3.Zero, 1f, found, hitTriggers: false));
        Assert.Same(near.GetComponent<BoxCollider>(), found[0]);

        Assert.True(World.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, out var hit));
        Assert.Equal("Near", hit.Collider.GameObject.Name);   // the trigger in front is looked through
        Assert.Equal(0.5f, hit.Point.X, 1e-3f);
        // The ray travels along +X and meets the face that looks back at it, so the normal is -X.
        Assert.Equal(-1f, hit.Normal.X, 1e-3f);
        Assert.True(World.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, out hit, hitTriggers: true));
        Assert.Same(zone.GetComponent<BoxCollider>(), hit.Collider);
        // A ray of length 3 from -5 ends at x = -2, short of both boxes.
        Assert.False(World.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, out _, maxDistance: 3f));
    }

    /// <summary>
    /// Height is the full length, caps included, so the capsule reaches 2 units either way along
    /// its direction.
    /// </summary>
    private static void Capsule(GameObject go, CapsuleDirection direction)
    {
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Direction = direction;
        capsule.Height = 4f;
        capsule.Radius = 0.5f;
    }
}
