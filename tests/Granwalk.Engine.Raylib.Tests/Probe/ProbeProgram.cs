using System.Globalization;
using System.Numerics;
using Granwalk.Engine.Cameras;
using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.UI;

namespace Granwalk.Engine.Raylib.Tests.Probe;

/// <summary>
/// Entry point of the windowed probe: opens the real backend, draws the probe scene for some frames,
/// saves a screenshot and prints where the cube's centre landed, in image pixels (top-left origin).
/// Usage: Granwalk.Engine.Raylib.Tests --probe OUT.png [FRAMES] [--per-model] [--window-capture CAPTURE.png [--through-target]] [--render-scale S],
/// or --fonts DIR to load every font in DIR through the real font atlas (see <see cref="FontProbe"/>).
/// With a window capture, the window as the X server holds it after the last frame is written to
/// CAPTURE.png (ImageMagick's <c>import</c>), with the window's place on the screen printed; the
/// screenshot is of that same frame, drawn straight into the window, or with --through-target into the
/// render target that is then copied to the window (an exit screenshot keeps the game on that path).
/// </summary>
internal static class ProbeProgram
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--fonts")
        {
            return FontProbe.Run(args[1]);
        }

        if (args is ["--font-ahead"])
        {
            return FontAheadProbe.Run();
        }

        if (args.Length < 2 || args[0] != "--probe")
        {
            Console.Error.WriteLine("usage: --probe OUT.png [FRAMES]");
            return 2;
        }

        var frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 20;
        var perModel = args.Contains("--per-model");
        var scaleAt = Array.IndexOf(args, "--render-scale");
        var renderScale = scaleAt > 0 && scaleAt + 1 < args.Length ? float.Parse(args[scaleAt + 1], CultureInfo.InvariantCulture) : 1f;
        Resources.ContentRoot = RepositoryContent();
        var capture = Array.IndexOf(args, "--window-capture") is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        var throughTarget = capture is null || args.Contains("--through-target");
        var options = new RaylibBackendOptions { ScreenshotAtExit = throughTarget ? args[1] : null, Audio = false, VSync = false, PreferInstancing = !perModel, RenderScale = renderScale };
        if (!throughTarget)
        {
            options.ScreenshotsAt.Add(new ScreenshotRequest(frames, args[1]));
        }

        using var backend = new RaylibBackend(options);
        var loop = new PlayerLoop(backend);
        var label = ProbeScene.Build();
        loop.Run(frames);
        if (capture is not null && !CaptureWindow(capture, backend))
        {
            return 1;
        }

        // Expected places come from the engine's own camera projection, not from the renderer's maths.
        var camera = Camera.Main!;
        void Report(string name, Vector3 world)
        {
            var screen = camera.WorldToScreenPoint(world);
            var y = backend.ScreenSize.Y - screen.Y;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"PROBE {name} {screen.X:0} {y:0}"));
        }

        Report("cube", ProbeScene.CubePosition);
        Report("shadow", ProbeScene.FloaterPosition with { Y = 0f });
        Report("ground", ProbeScene.FloaterPosition with { X = ProbeScene.FloaterPosition.X - 2.5f, Y = 0f });
        var box = label.GetComponent<RectTransform>()!.ScreenRect;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"PROBE label {box.X:0} {backend.ScreenSize.Y - box.Y - box.Height:0} {box.Width:0} {box.Height:0}"));
        Console.WriteLine($"PROBE missing-glyphs {backend.Font.MissingGlyphs(ProbeScene.LabelText)}");
        Console.WriteLine($"PROBE instanced {backend.InstancedDrawing}");
        loop.Shutdown();
        return 0;
    }

    /// <summary>Writes the whole X screen as the server holds it and prints where the window sits on it.</summary>
    private static bool CaptureWindow(string path, RaylibBackend backend)
    {
        var place = Raylib_cs.Raylib.GetWindowPosition();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"PROBE window {place.X:0} {place.Y:0} direct {backend.LastFrameDirect}"));
        var start = new System.Diagnostics.ProcessStartInfo("import") { UseShellExecute = false };
        foreach (var arg in new[] { "-window", "root", path })
        {
            start.ArgumentList.Add(arg);
        }

        using var import = System.Diagnostics.Process.Start(start)!;
        import.WaitForExit();
        return import.ExitCode == 0 && File.Exists(path);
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
