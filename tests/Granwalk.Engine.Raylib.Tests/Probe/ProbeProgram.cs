using System.Globalization;
using Granwalk.Engine.Loop;

namespace Granwalk.Engine.Raylib.Tests.Probe;

/// <summary>
/// Entry point of the windowed probe: opens the real backend, draws the probe scene for some frames,
/// saves a screenshot and prints where the cube's centre landed, in image pixels (top-left origin).
/// Usage: Granwalk.Engine.Raylib.Tests --probe OUT.png [FRAMES]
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
        var options = new RaylibBackendOptions { ScreenshotAtExit = args[1], Audio = false, VSync = false };
        using var backend = new RaylibBackend(options);
        var loop = new PlayerLoop(backend);
        ProbeScene.Build();
        loop.Run(frames);

        var camera = CameraSource.Current(loop);
        var view = ViewMath.View(camera.Position, camera.Rotation);
        var projection = ViewMath.Perspective(camera.FieldOfView, backend.ScreenSize.X / backend.ScreenSize.Y, camera.NearClip, camera.FarClip);
        var ndc = ViewMath.Project(view, projection, ProbeScene.CubePosition);
        var x = (ndc.X + 1f) * 0.5f * backend.ScreenSize.X;
        var y = (1f - ndc.Y) * 0.5f * backend.ScreenSize.Y;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"PROBE cube {x:0} {y:0} instanced {backend.InstancedDrawing}"));
        loop.Shutdown();
        return 0;
    }
}
