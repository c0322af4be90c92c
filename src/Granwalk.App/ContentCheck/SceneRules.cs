/*
 * Tests that the launch scene's file exists, then loads the game scene and looks up its objects by
 * name. Findings go to the store as problem lines, so one pass can report several. It relies on
 * ContentStore.LoadEverything having run before, because that is where a scene file that exists
 * but fails to load is reported.
 */
using Granwalk.Engine.Cameras;
using Granwalk.Engine.Content;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Scene;

namespace Granwalk.App.ContentCheck;

/// <summary>The launch scene the run starts in, and the game scene's bodyguard "@Player" and camera group "@Camera".</summary>
internal static class SceneRules
{
    /// <summary>
    /// This name hides System.IO.File inside the class, which is why the calls below spell out the
    /// full type name.
    /// </summary>
    private const string File = "Scenes/Game.json";

    public static void Check(ContentStore store)
    {
        if (!System.IO.File.Exists(Path.Combine(store.Root, "Scenes", "Launch.json")))
        {
            store.Problem("Scenes/Launch.json", "missing (the run starts in it)");
        }

        if (Resources.LoadScene("Game") is not { } scene)
        {
            // A missing file is reported here; a broken one already has its line from the full
            // load.
            if (!System.IO.File.Exists(Path.Combine(store.Root, "Scenes", "Game.json")))
            {
                store.Problem(File, "missing");
            }

            return;
        }

        var objects = scene.Roots.SelectMany(ContentQuery.Tree).ToList();
        var player = objects.FirstOrDefault(o => o.Name == "@Player");
        if (player is null)
        {
            store.Problem(File, "has no \"@Player\" (the bodyguard)");
        }
        else
        {
            if (!player.CompareTag("Player"))
            {
                store.Problem(File, $"\"@Player\" is tagged \"{player.Tag}\" but must be tagged \"Player\"");
            }

            if (!ContentQuery.Has(player, nameof(PlayerControl)))
            {
                store.Problem(File, "\"@Player\" lacks PlayerControl");
            }

            // The collider may sit on a child, but a trigger does not count as solid.
            if (player.GetComponent<Rigidbody>() is null || !player.GetComponentsInChildren<Collider>(true).Any(c => !c.IsTrigger))
            {
                store.Problem(File, "\"@Player\" needs a Rigidbody and a solid collider to punch with");
            }

            // Any child satisfies this test; its name and components are not examined.
            if (player.Transform.ChildCount == 0)
            {
                store.Problem(File, "\"@Player\" has no first child to serve as the fever aura");
            }
        }

        var cameras = objects.FirstOrDefault(o => o.Name == CameraManager.GroupName);
        if (cameras is null)
        {
            store.Problem(File, "has no \"@Camera\" group");
            // Without the group there are no children to look up, so the checks below are skipped.
            return;
        }

        // The search stops at direct children: a camera nested deeper is reported as absent.
        var children = cameras.Transform.Children.Select(c => c.GameObject).ToList();
        foreach (var (name, component) in new (string, Type)[]
                 {
                     (CameraManager.GrandMotherCamName, typeof(VirtualCamera)), (CameraManager.DaughterCamName, typeof(VirtualCamera)),
                     (CameraManager.EndingCamName, typeof(VirtualCamera)), (CameraManager.BrainName, typeof(CameraBrain)),
                     (CameraManager.PlayerControlCameraName, typeof(Camera)),
                 })
        {
            if (children.FirstOrDefault(c => c.Name == name) is not { } child)
            {
                store.Problem(File, $"\"@Camera\" has no direct child \"{name}\"");
            }
            else if (child.GetComponent(component) is null)
            {
                store.Problem(File, $"\"@Camera/{name}\" lacks its {component.Name}");
            }
        }
    }
}
