using System.Globalization;
using System.Numerics;
using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;

namespace Granwalk.Engine.Raylib.Tests.Probe;

/// <summary>
/// Entry point of the windowed probe: opens the real backend, draws the probe scene for some frames,
/// saves a screenshot and prints where the cube's centre landed, in image pixels (top-left origin).
/// Usage: Granwalk.Engine.Raylib.Tests --probe OUT.png [FRAMES] [--per-model]
/// </summary>
internal static class ProbeProgram
{
    public static int Main(string[] args)
    {
        if (args.Length < 2 || args[0] != "--probe")
        {
            Console.Error.WriteLine("usage: --probe OUT.png [FRAMES]");
            return 2;
        }

        var frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 20;
        var perModel = args.Contains("--per-model");
        Resources.ContentRoot = RepositoryContent();
        var options = new RaylibBackendOptions { ScreenshotAtExit = args[1], Audio = false, VSync = false, PreferInstancing = !perModel };
        using var backend = new RaylibBackend(options);
        var loop = new PlayerLoop(backend);
        ProbeScene.Build();
        loop.Run(frames);

        var camera = CameraSource.Current(loop);
        var view = ViewMath.View(camera.Position, camera.Rotation);
        var projection = ViewMath.Perspective(camera.FieldOfView, backend.ScreenSize.X / backend.ScreenSize.Y, camera.NearClip, camera.FarClip);
        void Report(string name, Vector3 world)
        {
            var ndc = ViewMath.Project(view, projection, world);
            var x = (ndc.X + 1f) * 0.5f * backend.ScreenSize.X;
            var y = (1f - ndc.Y) * 0.5f * backend.ScreenSize.Y;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"PROBE {name} {x:0} {y:0}"));
        }

        Report("cube", ProbeScene.CubePosition);
        Report("shadow", ProbeScene.FloaterPosition with { Y = 0f });
        Report("ground", ProbeScene.FloaterPosition with { X = ProbeScene.FloaterPosition.X - 2.5f, Y = 0f });
        Console.WriteLine($"PROBE instanced {backend.InstancedDrawing}");
        loop.Shutdown();
        return 0;
    }

    /// <summary>The repository's content folder, found above the test binaries.</summary>
    internal static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Granwalk.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
