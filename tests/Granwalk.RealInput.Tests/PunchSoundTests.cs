using System.Text.Json;
using Xunit.Abstractions;

namespace Granwalk.RealInput.Tests;

/// <summary>
/// Punches as they are heard: the game's output recorded from a null sink while the bot plays, with
/// the punch clip found in it by its shape and lined up with the contacts' own times.
/// </summary>
public sealed class PunchSoundTests(ITestOutputHelper output) : IDisposable
{
    // A find closer to a contact than this (after the one shift) is that contact's sound: the
    // contact's time is taken in the frame the clip starts, then the mixer's period and the sound
    // server's buffering come between.
    private const double Tolerance = 0.05;

    // Shapes of the punch clip score 0.7 to 1 in a recording, over a ringing punch or a dog's bark;
    // with the clip itself silenced, nothing in the game's output scores above 0.4.
    private const double SameShape = 0.6;

    // Shifts away from the found one at which the punches should mostly miss the finds.
    private static readonly double[] s_off = [-1, -0.75, -0.5, -0.25, 0.25, 0.5, 0.75, 1];

    private readonly string _folder = Directory.CreateTempSubdirectory("granwalk-punch-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [RealSoundFact]
    public void EveryPunchIsHeardAtItsContact()
    {
        // The game as shipped but for a silent music loop, so the effects stand alone in the recording.
        var app = CopyWithSilentMusic(Path.Combine(_folder, "app"));
        using var x = XServer.Start(1200, 2000);
        using var sound = SoundServer.Start(Path.Combine(_folder, "pulse"));
        var recording = Path.Combine(sound.Folder, "punches.raw");
        sound.Record(recording);

        // Stage 15 comes at her from every side: a dozen punches or more in half a minute.
        var run = Path.Combine(_folder, "run");
        Directory.CreateDirectory(Path.Combine(run, "data"));
        File.WriteAllText(Path.Combine(run, "data", "prefs.json"), """{"ints":{"STAGE":15,"StageEvent":15,"CLEAR0":1}}""");
        using var bot = RunningGame.Start(x.Display, run, ["--bot", "--seconds", "30"], new Dictionary<string, string> { ["PULSE_SERVER"] = sound.Address }, app);
        Assert.Equal(0, bot.WaitForExit());
        var heard = ClipFinder.Find(sound.StopRecording(recording), WaveFile.ReadMono(Path.Combine(app, "content", "Sounds", "Punch.wav"), SoundServer.Rate), SoundServer.Rate, 0.05, SameShape);

        // Each contact also vibrates, and the vibration record carries its time: the punches' times
        // relative to one another. Knocked obstacles that hit each other play the clip too, without a
        // vibration, so there may be more finds than punches.
        var times = File.ReadLines(Path.Combine(bot.DataFolder, "haptics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(r => r.GetProperty("event").GetString() == "mediumImpact")
            .Select(r => r.GetProperty("time").GetDateTimeOffset())
            .ToList();
        Assert.True(times.Count >= 5, $"the bot punched {times.Count} times in 30 s");
        var punches = times.Select(t => (t - times[0]).TotalSeconds).ToArray();

        // The recording and the game's clock are one shift apart: try each find as each punch's sound
        // and keep the shift that puts most punches on a find.
        int Matched(double shift) => punches.Count(p => heard.Any(h => Math.Abs(h.Time - (shift + p)) <= Tolerance));
        var shift = heard.SelectMany(h => punches.Select(p => h.Time - p)).DefaultIfEmpty().MaxBy(Matched);
        var matched = Matched(shift);
        var off = s_off.Select(o => Matched(shift + o)).ToArray();
        output.WriteLine($"{heard.Count} punch sounds found (scores {string.Join(' ', heard.Select(h => h.Score.ToString("0.00")))}); "
            + $"{matched} of {punches.Length} punches on one within {Tolerance * 1000:0} ms after one shift; a quarter to a whole second off: {string.Join(' ', off)}");

        // A punch that lands while its clip is still starting from the last one can go unheard; four in
        // five are heard. And the sounds follow the punches: shifted a little further either way, the
        // punches meet a find only now and then (a knocked car hitting another is heard soon after).
        Assert.True(matched * 5 >= punches.Length * 4, $"only {matched} of {punches.Length} punches are heard at their contact");
        Assert.True(off.Average() * 2 <= matched, $"the punch sounds do not follow the punches: shifted off, {string.Join(' ', off)} of {punches.Length} still line up");
    }

    /// <summary>A copy of the built game whose music loop is silence of the same format and length.</summary>
    private static string CopyWithSilentMusic(string folder)
    {
        GameCopy.Make(folder);
        WaveFile.Silence(Path.Combine(folder, "content", "Sounds", "Ingame.wav"));
        return folder;
    }
}
