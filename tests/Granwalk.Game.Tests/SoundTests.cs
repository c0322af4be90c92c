using Granwalk.Engine.Audio;
using Granwalk.Engine.Platform;
using Granwalk.Game.Tests.Support;

namespace Granwalk.Game.Tests;

public sealed class SoundTests : GameTest
{
    public SoundTests() => StartGame();

    private static AudioSource Source(string channel)
        => Find("@Sound").Transform.Find(channel)!.GameObject.GetComponent<AudioSource>()!;

    [Fact]
    public void MusicLoopsAndReplacesWhatPlayed()
    {
        Assert.True(Source("Bgm").Loop);
        Managers.Sound.Play("Test/Tone", Define.Sound.Bgm);
        // Clip paths work with or without the leading "Sounds/", and both forms are used here. The
        // last argument is the volume, as the 0.65 check below confirms.
        Managers.Sound.Play("Sounds/Test/Music", Define.Sound.Bgm, 1f, 0.65f);

        var music = Source("Bgm");
        Assert.True(music.IsPlaying);
        Assert.Equal(0.65f, music.Volume);
        Assert.Contains("Music", music.Clip!.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void EffectsOverlapOnOneSourceWithoutTakingItsClip()
    {
        Managers.Sound.Play("Test/Tone", Define.Sound.Effect, 1f, 0.5f);
        // With no channel given, Play uses the effect channel, so this counts as the second
        // one-shot. One-shots leave the source's Clip null, which lets them overlap.
        Managers.Sound.Play("Sounds/Test/Tone");
        var oneShots = Backend.RecordedAudio.Calls.Count(c => c.Kind == "oneshot");
        Assert.Equal(2, oneShots);
        Assert.Null(Source("Effect").Clip);
    }

    [Fact]
    public void TheGameMusicRestartsFromItsBeginningWhenTheSwitchComesBackOn()
    {
        // Off then on starts "Ingame", Play replaces it with "Ending", and the second off and on
        // brings "Ingame" back rather than "Ending". That makes exactly three recorded plays.
        Managers.Sound.SoundBtn();
        Managers.Sound.SoundBtn();
        Managers.Sound.Play("Ending", Define.Sound.Bgm, 1f, 0.65f);
        Managers.Sound.SoundBtn();
        Managers.Sound.SoundBtn();

        var plays = Backend.RecordedAudio.Calls.Where(c => c.Kind == "play").Select(c => (c.Clip, c.Loop)).ToList();
        Assert.Equal(3, plays.Count);
        Assert.All(plays, p => Assert.True(p.Loop));
        Assert.Contains("Ingame", plays[0].Clip, StringComparison.Ordinal);
        Assert.Contains("Ending", plays[1].Clip, StringComparison.Ordinal);
        Assert.Contains("Ingame", plays[2].Clip, StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingClipIsReportedOnEveryPlay()
    {
        Managers.Sound.Play("Nope");
        Managers.Sound.Play("Nope");
        // A missing music clip logs the same text as a missing effect, and repeats are not
        // suppressed, so three plays give three lines.
        Managers.Sound.Play("Nope", Define.Sound.Bgm);
        Assert.Equal(3, LogCount("AudioClip Missing ! Sounds/Nope"));
    }

    [Fact]
    public void TheSwitchSilencesPlaysAndRestartsTheGameMusic()
    {
        Managers.Sound.Play("Test/Music", Define.Sound.Bgm);
        Managers.Sound.SoundBtn();
        // The default of 1 means a missing preference would read as on, so 0 proves that the
        // switch saved its state.
        Assert.Equal(0, PlayerPrefs.GetInt("Sound", 1));
        Assert.False(Source("Bgm").IsPlaying);

        // Off: nothing is loaded, played or logged.
        var calls = Backend.RecordedAudio.Calls.Count;
        Managers.Sound.Play("Nope");
        Managers.Sound.Play("Test/Tone");
        Assert.Equal(calls, Backend.RecordedAudio.Calls.Count);
        Assert.Equal(0, LogCount("AudioClip Missing ! Sounds/Nope"));

        Managers.Sound.SoundBtn();
        Assert.Equal(1, PlayerPrefs.GetInt("Sound", 1));
        Assert.True(Source("Bgm").IsPlaying);
        // The music playing before was Test/Music, yet switching on starts the game's own track.
        // Assert.Same also needs the loader to hand back the same clip object for the same path.
        Assert.Same(Managers.Resource.Load<AudioClip>("Sounds/Ingame"), Source("Bgm").Clip);
    }
}
