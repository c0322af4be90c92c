/*
 * Starts the probe in a child process through WindowedRun.ProbeAsync, then judges the pictures it
 * saves and the lines it prints. The printed lines say where to look: ProbePoints and Label read
 * coordinates from them, and the tests sample pixels there through Picture. The exit code is
 * checked before the output is parsed, because a run that timed out comes back with no output at
 * all. Pictures go to uniquely named temporary files, which a finally block deletes.
 */
using System.Globalization;
using Xunit.Abstractions;

namespace Granwalk.Engine.Raylib.Tests;

/// <summary>The real backend in a real window: draw the probe scene, read the screenshot back.</summary>
public sealed class WindowedSceneTests(ITestOutputHelper output)
{
    /// <summary>
    /// Plain channel sum from 0 to 765 with alpha left out; the limits 30, 330 and 720 used with it
    /// are on this scale.
    /// </summary>
    private static int Brightness(Raylib_cs.Color c) => c.R + c.G + c.B;

    [WindowedTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheProbeSceneIsDrawnLitWithShadowsIntoAPortraitScreenshot(bool perModel)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"granwalk-probe-{Guid.NewGuid():N}.png");
        try
        {
            var (exitCode, stdout, stderr) = await WindowedRun.ProbeAsync(shot, 30, perModel);
            // Logged before any assertion, so a failing run still shows what the child printed;
            // after a timeout the reason is only in stderr.
            output.WriteLine(stdout);
            output.WriteLine(stderr);
            Assert.Equal(0, exitCode);
            // A bool prints as True or False, so perModel false expects "PROBE instanced True".
            // Without this check both cases could take the same drawing path and still pass.
            Assert.Contains($"PROBE instanced {!perModel}", stdout, StringComparison.Ordinal);
            var points = ProbePoints(stdout);
            // Checked before the points are used as pixel indices; the limits are the picture size
            // asserted below.
            Assert.All(points.Values, p => Assert.True(p.X is >= 0 and < 540 && p.Y is >= 0 and < 960, $"probe point {p} is off screen"));

            using var picture = new Picture(shot);
            Assert.Equal((540, 960), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColours() > 200, "the screenshot is (nearly) one flat colour");

            var sky = picture[picture.Width / 2, 4];
            var (cx, cy) = points["cube"];
            var cube = picture[cx, cy];
            Assert.NotEqual(sky, cube);
            // Red must lead both other channels by more than 60, which leaves room for lighting:
            // (200, 130, 120) passes, (200, 145, 120) does not.
            Assert.True(cube.R > cube.G + 60 && cube.R > cube.B + 60, $"the cube's centre is not its warm colour: {cube}");

            // The floating ball lays a darker disc on the ground below it.
            var (sx, sy) = points["shadow"];
            var (gx, gy) = points["ground"];
            var shadow = picture[sx, sy];
            var ground = picture[gx, gy];
            Assert.True(ground.G > ground.R && ground.G > ground.B, $"no ground where expected: {ground}");
            Assert.True(Brightness(shadow) < Brightness(ground) - 30, $"no blob shadow: {shadow} vs ground {ground}");

            // The label: every glyph in the font, the text's colour inside its rectangle, the panel around it.
            Assert.Contains("PROBE missing-glyphs 0", stdout, StringComparison.Ordinal);
            var (lx, ly, lw, lh) = Label(stdout);
            // Ink is dark and bluish: (20, 40, 90) sums to 150 and its blue leads red by 70, so it
            // counts. Paper must average above 240 a channel. Blended pixels at glyph edges can
            // fall in neither count.
            var ink = picture.Count(lx, ly, lw, lh, c => c.B > c.R + 40 && Brightness(c) < 330);
            var paper = picture.Count(lx, ly, lw, lh, c => Brightness(c) > 720);
            Assert.True(ink > 400, $"too little text colour in the label's rectangle: {ink} pixels");
            Assert.True(paper > ink, $"no panel behind the label: {paper} light pixels");
            // Only the left third of the label is counted, so text further right cannot make up
            // for missing glyphs at its start.
            var cjkHalf = picture.Count(lx, ly, lw / 3, lh, c => c.B > c.R + 40 && Brightness(c) < 330);
            Assert.True(cjkHalf > 100, $"no glyphs drawn where the CJK characters start: {cjkHalf}");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [WindowedTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheWindowShowsTheScreenshotsColoursAndBothAreOpaque(bool throughTarget)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"granwalk-probe-{Guid.NewGuid():N}.png");
        var capture = Path.Combine(Path.GetTempPath(), $"granwalk-window-{Guid.NewGuid():N}.png");
        try
        {
            var (exitCode, stdout, stderr) = await WindowedRun.ProbeAsync(shot, 30, windowCapture: capture, throughTarget: throughTarget);
            output.WriteLine(stdout);
            output.WriteLine(stderr);
            Assert.Equal(0, exitCode);
            // Words 2 and 3 of this line are the offset added to a screenshot coordinate to find
            // the same point in the window capture. Single throws if the probe printed no such
            // line or several.
            var window = stdout.Split('\n').Select(l => l.Trim().Split(' ')).Single(p => p.Length == 6 && p[1] == "window");
            Assert.Equal(throughTarget ? "False" : "True", window[5]);
            var (wx, wy) = (int.Parse(window[2], CultureInfo.InvariantCulture), int.Parse(window[3], CultureInfo.InvariantCulture));

            using var picture = new Picture(shot);
            using var screen = new Picture(capture);
            Assert.Equal(0, picture.Count(0, 0, picture.Width, picture.Height, c => c.A != 255));

            // Two blank pictures would agree too: both must show the scene, its warm cube where the probe put it.
            Assert.True(picture.DistinctColours() > 200, "the screenshot is (nearly) one flat colour");
            var (cx, cy) = ProbePoints(stdout)["cube"];
            foreach (var (name, cube) in new[] { ("screenshot", picture[cx, cy]), ("window", screen[wx + cx, wy + cy]) })
            {
                Assert.True(cube.R > cube.G + 60 && cube.R > cube.B + 60, $"the {name} shows no cube at its centre: {cube}");
            }

            // Sky, meshes, shadow, panel and text alike: the window holds the screenshot's colours.
            var compared = 0;
            var differing = new List<string>();
            var sampled = new HashSet<Raylib_cs.Color>();
            // Samples a thin grid instead of each pixel: a 540 by 960 picture gives 42 columns by
            // 57 rows, 2394 points.
            for (var y = 2; y < picture.Height; y += 17)
            {
                for (var x = 2; x < picture.Width; x += 13)
                {
                    var (a, b) = (picture[x, y], screen[wx + x, wy + y]);
                    compared++;
                    sampled.Add(b);
                    // One level of difference per channel is tolerated, two are not; alpha is not
                    // compared here.
                    if (Math.Abs(a.R - b.R) > 1 || Math.Abs(a.G - b.G) > 1 || Math.Abs(a.B - b.B) > 1)
                    {
                        differing.Add($"({x},{y}) shot {a} window {b}");
                    }
                }
            }

            Assert.True(differing.Count == 0, $"{differing.Count} of {compared} points differ, first: {string.Join("; ", differing.Take(5))}");
            Assert.True(sampled.Count > 50, $"the window's compared points hold only {sampled.Count} colours");
        }
        finally
        {
            File.Delete(shot);
            File.Delete(capture);
        }
    }

    [WindowedFact]
    public async Task ARenderScaleOfTwoSoftensTheSceneEdgesAndKeepsItOpaque()
    {
        var sharp = await HardEdgesAsync(1f);
        var smooth = await HardEdgesAsync(2f);

        // Every silhouette of the probe's cube and balls is a one-pixel jump without supersampling;
        // four samples a pixel spread most of them over a blended pixel.
        Assert.True(sharp.Jumps > 200, $"too few hard edges to judge: {sharp.Jumps}");
        // With 400 hard edges at scale 1, scale 2 must show fewer than 300.
        Assert.True(smooth.Jumps < sharp.Jumps * 0.75, $"{smooth.Jumps} hard edges at scale 2 against {sharp.Jumps} at scale 1");
        // The cube's centre lies away from its edges, so averaging more samples there must not
        // change the colour.
        Assert.Equal(sharp.Cube, smooth.Cube);
        Assert.Equal(255, smooth.Cube.A);
    }

    /// <summary>Probes at a render scale: the cube's centre colour and the hard jumps below the label.</summary>
    private async Task<(int Jumps, Raylib_cs.Color Cube)> HardEdgesAsync(float scale)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"granwalk-probe-{Guid.NewGuid():N}.png");
        try
        {
            var (exitCode, stdout, stderr) = await WindowedRun.ProbeAsync(shot, 10, renderScale: scale);
            output.WriteLine(stderr);
            Assert.Equal(0, exitCode);
            var (_, labelY, _, labelHeight) = Label(stdout);
            var (cx, cy) = ProbePoints(stdout)["cube"];
            using var picture = new Picture(shot);
            var jumps = 0;
            // Starts ten rows below the label so that glyph edges are not counted. Each pixel is
            // compared with its left neighbour, hence x from 1.
            for (var y = labelY + labelHeight + 10; y < picture.Height; y++)
            {
                for (var x = 1; x < picture.Width; x++)
                {
                    var a = picture[x - 1, y];
                    var b = picture[x, y];
                    // An edge whose channel differences sum to 200 counts once; spread over one
                    // blended pixel it becomes two steps of about 100 and counts not at all.
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 150)
                    {
                        jumps++;
                    }
                }
            }

            return (jumps, picture[cx, cy]);
        }
        finally
        {
            File.Delete(shot);
        }
    }

    /// <summary>
    /// Takes the first six-word line whose second word is "label". It throws when there is none, so
    /// a silent probe is not mistaken for an empty rectangle.
    /// </summary>
    private static (int X, int Y, int Width, int Height) Label(string stdout)
    {
        foreach (var line in stdout.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length == 6 && parts[1] == "label")
            {
                int Number(int i) => int.Parse(parts[i], CultureInfo.InvariantCulture);
                return (Number(2), Number(3), Number(4), Number(5));
            }
        }

        throw new InvalidOperationException("the probe reported no label rectangle");
    }

    /// <summary>
    /// Reads four-word lines such as "PROBE cube 270 500" into cube at (270, 500). Lines of another
    /// length, such as "PROBE missing-glyphs 0", are skipped, a repeated name keeps its last
    /// position, and a four-word PROBE line without whole numbers at its end throws.
    /// </summary>
    private static Dictionary<string, (int X, int Y)> ProbePoints(string stdout)
    {
        var points = new Dictionary<string, (int, int)>();
        foreach (var line in stdout.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length == 4 && parts[0] == "PROBE")
            {
                points[parts[1]] = (int.Parse(parts[2], CultureInfo.InvariantCulture), int.Parse(parts[3], CultureInfo.InvariantCulture));
            }
        }

        return points;
    }
}
