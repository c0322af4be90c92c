/*
 * Loads prefabs by path through the ContentStore and checks each for the tag, components and
 * physics set-up that its use needs. Check walks the templates in turn: Load fetches one, and a
 * null result skips the checks on that template while the walk goes on. The Expect helpers and the
 * inline tests hand what they find to store.Problem and return nothing, so one template can be
 * reported for several faults. The class keeps no state of its own; the findings are in the store
 * passed in.
 */
using Granwalk.Engine.Physics;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

namespace Granwalk.App.ContentCheck;

/// <summary>The characters, effects, joystick pieces and obstacle templates the game instantiates by path.</summary>
internal static class TemplateRules
{
    public static void Check(ContentStore store)
    {
        if (Load(store, "GrandMother", "the grandmother") is { } grandmother)
        {
            ExpectTag(store, "GrandMother", grandmother, Obstacle.GrandMotherTag);
            ExpectComponent(store, "GrandMother", grandmother, nameof(GrandMother));
            ExpectBody(store, "GrandMother", grandmother);
        }

        // The result is dropped because nothing beyond the load itself is asked of these two
        // templates.
        Load(store, "Child", "the daughter");
        Load(store, "TitleMap", "the title screen's scenery");
        if (Load(store, "PlayerParent", "the bodyguard's parent") is { } parent)
        {
            ExpectComponent(store, "PlayerParent", parent, nameof(PlayerParent));
        }

        if (Load(store, "MoveGuideLine", "the guide line") is { } guide)
        {
            if (guide.GetComponentInChildren<ParticleSystem>(true) is not { } trail)
            {
                store.Problem("Prefabs/MoveGuideLine.json", "has no particle system");
            }
            else if (trail.SimulationSpace != ParticleSpace.World)
            {
                store.Problem("Prefabs/MoveGuideLine.json", "simulates in local space, so the trail would follow the daughter instead of staying where she walked");
            }
        }

        foreach (var name in new[] { "RectBack", "RectJoyStick" })
        {
            if (Load(store, name, "a joystick image") is { } piece)
            {
                if (piece.GetComponent<RectTransform>() is null)
                {
                    store.Problem($"Prefabs/{name}.json", "has no RectTransform");
                }

                // One graphic with RaycastTarget set, on the piece or below it, is enough to
                // report it; several still give a single line.
                if (piece.GetComponentsInChildren<Graphic>(true).Any(g => g.RaycastTarget))
                {
                    store.Problem($"Prefabs/{name}.json", "catches pointer events; the input service drops every touch over UI, so the joystick would block itself");
                }
            }
        }

        foreach (var name in new[] { "HitParticle", "FeverHit", "Fever" })
        {
            if (Load(store, name, "an effect") is { } effect && effect.GetComponentInChildren<ParticleSystem>(true) is null)
            {
                store.Problem($"Prefabs/{name}.json", "has no particle system");
            }
        }

        if (Load(store, "ActiveGiantParticle", "the giant pick-up burst") is { } burst)
        {
            var root = burst.GetComponent<ParticleSystem>();
            // The null test comes first so that Loop and StopAction are only read on a system that
            // exists. The three faults share one message: a root that stops with Disable but loops
            // is reported just like one with no particle system.
            if (root is null || root.Loop || root.StopAction != ParticleStopAction.Disable)
            {
                store.Problem("Prefabs/ActiveGiantParticle.json", "must switch itself off: the power-ups play it again once it has, so its root needs a particle system that does not loop and stops with StopAction Disable");
            }
        }

        // Every kind a spawner can name, and so every template it may release.
        foreach (var name in Enum.GetNames<ObstacleState>())
        {
            var path = "Obstacle/" + name;
            if (Load(store, path, "a spawner kind") is not { } obstacle)
            {
                // Moves on to the next kind, so one template that does not load leaves the others
                // checked.
                continue;
            }

            ExpectTag(store, path, obstacle, Obstacle.ObstacleTag);
            ExpectComponent(store, path, obstacle, nameof(Obstacle));
            ExpectBody(store, path, obstacle);
        }
    }

    /// <summary>
    /// Paths are relative to Prefabs and carry no extension, while the problem lines add ".json" to
    /// name the file.
    /// </summary>
    private static GameObject? Load(ContentStore store, string path, string why) => store.Template("Prefabs/" + path, why);

    private static void ExpectTag(ContentStore store, string path, GameObject go, string tag)
    {
        if (!go.CompareTag(tag))
        {
            store.Problem($"Prefabs/{path}.json", $"is tagged \"{go.Tag}\" but must be tagged \"{tag}\"");
        }
    }

    private static void ExpectComponent(ContentStore store, string path, GameObject go, string typeName)
    {
        if (!ContentQuery.Has(go, typeName))
        {
            store.Problem($"Prefabs/{path}.json", $"lacks the {typeName} component on its root");
        }
    }

    /// <summary>
    /// The Rigidbody must sit on the root itself, but the collider may be on a child. The two tests
    /// are independent, so an object lacking both gets two lines.
    /// </summary>
    private static void ExpectBody(ContentStore store, string path, GameObject go)
    {
        if (go.GetComponent<Rigidbody>() is null)
        {
            store.Problem($"Prefabs/{path}.json", "has no Rigidbody on its root");
        }

        // Trigger colliders do not count, and an object with no colliders at all fails too, since
        // Any is false on an empty sequence.
        if (!go.GetComponentsInChildren<Collider>(true).Any(c => !c.IsTrigger))
        {
            store.Problem($"Prefabs/{path}.json", "has no solid collider, so nothing can touch it");
        }
    }
}
