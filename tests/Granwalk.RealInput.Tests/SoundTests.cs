using System.Numerics;
using Xunit.Abstractions;

namespace Granwalk.RealInput.Tests;

/// <summary>
/// The game's sound as it leaves the game: its output goes to a null sink of a private PulseAudio
/// server, recorded from the sink's monitor and measured in short windows.
/// </summary>
public sealed class SoundTests(ITestOutputHelper output) : IDisposable
{
    private static readonly Vector2 s_game = new(540, 960);

    // Quiet tenths the music may have with every refill on time: one either side of a tenth that
    // only partly fell quiet.
    private const int QuietTenthsAllowed = 2;

    private readonly string _folder = Directory.CreateTempSubdirectory("granwalk-sound-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [RealSoundFact]
    public void MusicPlaysSteadilyAndTheSwitchSilencesItForGood()
    {
        using var x = XServer.Start(1200, 2000);
        using var sound = SoundServer.Start(Path.Combine(_folder, "pulse"));
        // A quarter second of buffer between the game and the server, so a busy machine does not make
        // the server play gaps of its own into what is judged as the game's music.
        var environment = new Dictionary<string, string> { ["PULSE_SERVER"] = sound.Address, ["PULSE_LATENCY_MSEC"] = "250" };

        // The bot plays: the music starts with the stage and runs under it. The game's sound log
        // names each refill of the music that came later than a buffer lasts, and ends with the
        // level of the game's own mix, tenth by tenth, and when the mixer made each tenth.
        var recording = Path.Combine(sound.Folder, "bot.raw");
        var log = Path.Combine(_folder, "sounds.jsonl");
        sound.Record(recording);
        using var bot = RunningGame.Start(x.Display, _folder, ["--bot", "--seconds", "30", "--sound-log", log], environment);
        Assert.Equal(0, bot.WaitForExit());
        var samples = sound.StopRecording(recording);
        var late = LateRefill.Read(log);
        var mix = MixerOutput.Read(log);

        // In the game's own mix, from a second after the first stage's music starts (the title is
        // silent) to a second before the mixer stopped; in the recording, as many tenths from a second
        // after the music starts, and as many more as the mixer fell behind real time. (The recording
        // goes on while the game closes, so its own end says nothing of the music's.)
        var ownAll = mix.Levels;
        var ownMusic = ownAll.Skip(Array.FindIndex(ownAll, l => l > 1000) + 10).SkipLast(10).ToArray();
        var ownMedian = Median(ownMusic);
        var ownDropouts = ownMusic.Count(l => l < ownMedian / 4);
        var starved = late.Sum(r => r.StarvedTenths);
        var (behind, falls) = mix.FellBehind(SoundServer.Rate);
        var all = Levels(samples, 0.1);
        var music = all.Skip(Array.FindIndex(all, l => l > 1000) + 10).Take(ownMusic.Length + (int)Math.Ceiling(behind * 10)).ToArray();
        var median = Median(music);
        var dropouts = music.Count(l => l < median / 4);
        output.WriteLine($"music: {music.Length} tenths of a second, level {music.Min():0} to {music.Max():0}, median {median:0}, {dropouts} under a quarter of it; "
            + $"in the game's own mix {ownDropouts} of {ownMusic.Length}; the mixer fell behind {behind:0.00} s in {falls} falls; "
            + $"{late.Count} refills later than a buffer, which a starved main thread could have left dry for {starved} tenths: {string.Join(", ", late)}");
        Assert.True(ownMusic.Length > 100, "the stage played for at least ten seconds");
        Assert.True(music.Length >= ownMusic.Length, $"the recording holds the music the game mixed: {music.Length} tenths of its {ownMusic.Length}");
        Assert.True(median > 1000, $"the music is heard: median level {median:0}");

        // The music runs dry only where a refill comes later than a buffer lasts. That is the game's
        // fault when its main thread itself worked that long; when it ran less, the machine kept it
        // from a core (or from the renderer's threads, starved alike), and the mix may fall quiet for
        // as long as the refill was late. Every other quiet tenth of the mix is a gap in the music.
        Assert.True(late.All(r => !r.GameWorkedPastTheBuffer), $"the game worked past a music buffer without refilling it: {string.Join(", ", late.Where(r => r.GameWorkedPastTheBuffer))}");
        Assert.True(ownDropouts <= starved + QuietTenthsAllowed, $"the music plays throughout the game's mix: {ownDropouts} of {ownMusic.Length} tenths fell under a quarter of its median level, and late refills on a starved machine explain {starved}");

        // What the mix had, the recording has, but where the mixer fell behind real time: the
        // sound server plays silence while it waits for the mixer, a tenth or so more each time.
        var downstream = (int)Math.Ceiling(behind * 10) + falls;
        Assert.True(dropouts <= ownDropouts + downstream + QuietTenthsAllowed, $"the music is heard throughout: {dropouts} of {music.Length} tenths of a second fell under a quarter of its median level, {ownDropouts} in the game's own mix, and the mixer falling behind explains {downstream}");
        Assert.True(music.Max() < 3 * median, $"the music plays at a steady level: the loudest tenth is at {music.Max():0}, the median {median:0}");

        // Played by hand, the music runs until the sound switch turns it off. Read as it grows, the
        // recording shows what has been heard up to now; its length is the time waited for, as the
        // sink counts it, so a busy machine cannot shorten a stretch.
        var screen = new Screen(s_game, s_game);
        var switchAt = screen.Button("UI_Setting", "SoundBtn");
        var hand = Path.Combine(sound.Folder, "hand.raw");
        var (game, input, playing) = PlayThreeSeconds(x, sound, hand, screen, environment);
        using (game)
        {
            Hand.TapIcon(x, input, switchAt);
            game.WaitForPrefs("\"Sound\":0");

            // What was mixed before the switch may still be on its way for a moment (the game's and
            // the server's buffers, the recorder's lag): the two seconds after the first are judged.
            var switchedOff = SoundServer.Length(hand) + SoundServer.Rate;
            sound.WaitForLength(hand, switchedOff + (2 * SoundServer.Rate));
            var after = Levels(SoundServer.ReadSoFar(hand)[(int)switchedOff..], 0.1);
            Quit(input, game);
            sound.StopRecording(hand);
            output.WriteLine($"by hand: {playing.Length} tenths of music at median {Median(playing):0}; after the switch {after.Length} tenths, the loudest {after.DefaultIfEmpty().Max():0}");
            Assert.True(Median(playing) > 1000, $"the music plays by hand: {playing.Length} tenths of a second at median {Median(playing):0}");
            Assert.True(after.Max() < 30, $"the switch silences the music: a tenth of a second after it reached {after.Max():0}");
        }

        // Started again on the same data folder, the stage begins in silence: nothing reaches the
        // recording until the switch is turned on again, and then the music does.
        var again = Path.Combine(sound.Folder, "again.raw");
        var (restarted, restartedInput, before) = PlayThreeSeconds(x, sound, again, screen, environment);
        using (restarted)
        {
            Hand.TapIcon(x, restartedInput, switchAt);
            restarted.WaitForPrefs("\"Sound\":1");
            FolderWatch.Until(sound.Folder, () => Levels(SoundServer.ReadSoFar(again), 0.1).Count(l => l > 1000) >= 10, "the music coming back after the switch was turned on again");

            Quit(restartedInput, restarted);
            sound.StopRecording(again);
            output.WriteLine($"restarted: {before.Length} tenths before the switch, the loudest {before.DefaultIfEmpty().Max():0}");
            Assert.True(before.DefaultIfEmpty().Max() < 30, $"the stage after a restart is silent: a tenth of a second reached {before.Max():0} before the switch");
        }
    }

    /// <summary>
    /// Starts recording into <paramref name="recording"/>, starts the game on this data folder and plays
    /// the first stage by hand for three seconds of the recording: the game, its input and the levels
    /// heard since the stage began.
    /// </summary>
    private (RunningGame Game, XInput Input, double[] Heard) PlayThreeSeconds(XServer x, SoundServer sound, string recording, Screen screen, IReadOnlyDictionary<string, string> environment)
    {
        sound.Record(recording);
        var game = RunningGame.Start(x.Display, _folder, [], environment);
        try
        {
            var input = game.StartPlaying(x, screen);
            var began = SoundServer.Length(recording);
            sound.WaitForLength(recording, began + (3 * SoundServer.Rate));
            return (game, input, Levels(SoundServer.ReadSoFar(recording)[(int)began..], 0.1));
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>Esc and Enter: the quit dialog's main button ends the run.</summary>
    private static void Quit(XInput input, RunningGame game)
    {
        input.Hold("Escape", 0.1);
        game.WaitFor("Popup QuitDialog");
        Hand.EnterUntil(input, game, "Quit chosen in the quit dialog");
        Assert.Equal(0, game.WaitForExit());
    }

    private static double Median(double[] values) => values.Order().ElementAt(values.Length / 2);

    /// <summary>The root-mean-square level of each window of <paramref name="seconds"/>.</summary>
    private static double[] Levels(short[] samples, double seconds)
    {
        var window = (int)(SoundServer.Rate * seconds);
        var levels = new double[samples.Length / window];
        for (var w = 0; w < levels.Length; w++)
        {
            double sum = 0;
            for (var i = w * window; i < (w + 1) * window; i++)
            {
                sum += (double)samples[i] * samples[i];
            }

            levels[w] = Math.Sqrt(sum / window);
        }

        return levels;
    }
}
