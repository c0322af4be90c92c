using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

namespace Granwalk.Bench;

/// <summary>
/// The live stage the frame benches measure, on any backend: stage 19 with the grandmother walking,
/// the bodyguard riding with her, and ten passers-by walking beside the road. Unless asked for its
/// hazards, its spawners and finish gate are switched off, so the walk outlasts a measurement.
/// </summary>
internal static class LiveStage
{
    private const int Stage = 19;
    private static readonly string[] s_walkers = ["Man", "Woman", "GiantMan", "GiantWoman"];

    /// <summary>Opens the prefs in <paramref name="data"/> at the stage, loads the game scene and runs a second on the title.</summary>
    public static void Boot(PlayerLoop loop, string data)
    {
        foreach (var file in Directory.GetFiles(data))
        {
            File.Delete(file);
        }

        PlayerPrefs.Open(data);
        PlayerPrefs.SetInt("STAGE", Stage);
        PlayerPrefs.SetInt("StageEvent", Stage);
        loop.LoadFirstScene("Game");
        loop.Run(60);
    }

    /// <summary>
    /// Starts the stage from the title and waits for her walk; then the walkers join. With
    /// <paramref name="hazards"/> the stage's spawners and end trigger stay on, as in play.
    /// </summary>
    public static void Walk(PlayerLoop loop, bool hazards = false)
    {
        Managers.Game.TitleStart();
        for (var i = 0; i < 1200 && Managers.Game.IsEnd; i++)
        {
            loop.RunFrame();
        }

        if (Managers.Game.IsEnd)
        {
            throw new InvalidOperationException("The grandmother never set off.");
        }

        if (!hazards)
        {
            foreach (var spawner in GameObject.Find("STAGE" + Stage)!.GetComponentsInChildren<ActiveObstacle>())
            {
                spawner.GameObject.SetActive(false);
            }

            GameObject.FindWithTag("END")?.SetActive(false);
        }

        var start = Managers.Game.GrandMother_Obj.Transform.Position;
        for (var i = 0; i < 10; i++)
        {
            var walker = Managers.Resource.Instantiate("Obstacle/" + s_walkers[i % s_walkers.Length])!;
            var side = i % 2 == 0 ? -1f : 1f;
            walker.Transform.Position = new Vector3(side * (16f + (3f * (i / 2))), 0.9f, start.Z - 4f + i);
            walker.Transform.LookAt(walker.Transform.Position + Vector3.UnitZ);
            Managers.Game.PoolList.Add(walker);
        }
    }

    /// <summary>The repository's content folder, found above the bench binaries.</summary>
    public static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Granwalk.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        return Path.GetFullPath("content");
    }
}
