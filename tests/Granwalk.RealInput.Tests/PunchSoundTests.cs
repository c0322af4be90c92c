using System.Text.Json;
using Xunit.Abstractions;

namespace Granwalk.RealInput.Tests;

/// <summary>
/// Punches as they are heard: the game's output recorded from a null sink while the bot plays, with
/// the punch clip found in it by its shape. The game logs where each clip starts in the stream it
/// hands the sound server (the mixer's sample count), so each punch is looked for at its own place in
/// the recording, in the stream's clock: a busy machine can make frames late, but it cannot move a
/// clip within the stream.
/// </summary>
public sealed class PunchSoundTests(ITestOutputHelper output) : IDisposable
{
    // The first this many punches of the run are judged.
    private const int Punches = 10;

    // A find this close to where a clip starts in the stream (after the shift between the stream
    // and the recording there) is that clip; seen: within a millisecond of the mixer's count.
    private const double Tolerance = 0.03;

    // Shapes of the punch clip score 0.7 to 1 in a recording, over a ringing punch or a dog's bark;
    // with the clip itself silenced, nothing in the game's output scores above 0.4.
    private const double SameShape = 0.6;

    // Shifts away from the found one at which the punches should mostly miss the finds.
    private static readonly double[] s_off = [-1, -0.75, -0.5, -0.25, 0.25, 0.5, 0.75, 1];

    private readonly string _folder = Directory.CreateTempSubdirectory("granwalk-punch-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [RealSoundFact]
    public void EveryPunchIsHeardWhereItStartsInTheStream()
    {
        // The game as shipped but for a silent music loop, so the effects stand alone in the recording.
        var app = CopyWithSilentMusic(Path.Combine(_folder, "app"));
        using var x = XServer.Start(1200, 2000);
        using var sound = SoundServer.Start(Path.Combine(_folder, "pulse"));
        var recording = Path.Combine(sound.Folder, "punches.raw");
        sound.Record(recording);

        // Stage 15 comes at her from every side: a dozen punches or more in half a minute of game time.
        var run = Path.Combine(_folder, "run");
        var log = Path.Combine(_folder, "sounds.jsonl");
        Directory.CreateDirectory(Path.Combine(run, "data"));
        File.WriteAllText(Path.Combine(run, "data", "prefs.json"), """{"ints":{"STAGE":15,"StageEvent":15,"CLEAR0":1}}""");
        // The stream can only slip against the recording where the game's audio thread misses the
        // server's deadline and the server plays silence in its place; a quarter second of buffer
        // between them keeps a busy machine from doing that.
        var environment = new Dictionary<string, string> { ["PULSE_SERVER"] = sound.Address, ["PULSE_LATENCY_MSEC"] = "250" };
        using var bot = RunningGame.Start(x.Display, run, ["--bot", "--seconds", "40", "--sound-log", log], environment, app);
        Assert.Equal(0, bot.WaitForExit());
        var heard = ClipFinder.Find(sound.StopRecording(recording), WaveFile.ReadMono(Path.Combine(app, "content", "Sounds", "Punch.wav"), SoundServer.Rate), SoundServer.Rate, 0.05, SameShape);

        // Each contact plays the clip (and so do knocked obstacles that hit each other): where each
        // one starts, in seconds of the mixed stream. The game logs the mixer's count before and after
        // starting it; the clip begins between the two or at most one mixer block after the second.
        var starts = File.ReadLines(log)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(r => r.TryGetProperty("clip", out var clip) && clip.GetString() == "Sounds/Punch")
            .Select(r => (From: r.GetProperty("mixed").GetInt64() / (double)SoundServer.Rate,
                To: (r.GetProperty("mixedAfter").GetInt64() + r.GetProperty("block").GetInt64()) / (double)SoundServer.Rate))
            .ToList();
        Assert.True(starts.Count >= Punches, $"the bot punched {starts.Count} times in 40 s of game time");
        starts = starts[..Punches];

        // The recording began before the game's stream, so the two are a shift apart; and where the
        // game's audio thread misses the server's deadline (a machine far busier than CI's), the
        // server plays silence in its place and the stream slips later from there. So each punch is
        // looked for with the shift that puts most of its neighbours (four either side) on a find.
        bool On(double shift, (double From, double To) p) => heard.Any(h => h.Time >= shift + p.From - Tolerance && h.Time <= shift + p.To + Tolerance);
        var shifts = new double[Punches];
        for (var i = 0; i < Punches; i++)
        {
            var around = starts.Skip(Math.Max(0, i - 4)).Take(9).ToList();
            shifts[i] = heard.SelectMany(h => around.Select(p => h.Time - p.From)).DefaultIfEmpty().MaxBy(s => around.Count(p => On(s, p)));
        }

        int Matched(double offset) => Enumerable.Range(0, Punches).Count(i => On(shifts[i] + offset, starts[i]));
        var matched = Matched(0);
        var off = s_off.Select(Matched).ToArray();
        var misses = Enumerable.Range(0, Punches).Select(i => heard.Select(h => h.Time - (shifts[i] + starts[i].From)).DefaultIfEmpty(double.NaN).MinBy(Math.Abs) * 1000);
        output.WriteLine($"{heard.Count} punch sounds found (scores {string.Join(' ', heard.Select(h => h.Score.ToString("0.00")))}); "
            + $"{matched} of {Punches} punches on one where the log places them, give or take {Tolerance * 1000:0} ms (nearest to the first count, ms: {string.Join(' ', misses.Select(m => m.ToString("0")))}; "
            + $"shifts, s: {string.Join(' ', shifts.Select(s => s.ToString("0.000")))}); a quarter to a whole second off: {string.Join(' ', off)}");

        // A punch that starts while its clip is still ringing from the last one can go unheard; four in
        // five are heard. And the sounds follow the punches: shifted a little further either way, the
        // punches meet a find only now and then (a knocked car hitting another is heard soon after).
        Assert.True(matched * 5 >= Punches * 4, $"only {matched} of {Punches} punches are heard where they start in the stream");
        Assert.True(off.Average() * 2 <= matched, $"the punch sounds do not follow the punches: shifted off, {string.Join(' ', off)} of {Punches} still line up");
    }

    /// <summary>A copy of the built game whose music loop is silence of the same format and length.</summary>
    private static string CopyWithSilentMusic(string folder)
    {
        GameCopy.Make(folder);
        WaveFile.Silence(Path.Combine(folder, "content", "Sounds", "Ingame.wav"));
        return folder;
    }
}
