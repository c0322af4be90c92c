/*
 * Drives an AudioSource through play, pause, mute and destruction, and checks both its own state
 * and the calls that reach the recording backend. Nothing is heard: a clip's end is reckoned from
 * its length, its pitch and the ticks that pass. Property changes made while a clip plays are sent
 * on a tick, so tests must tick before they read the calls.
 */
using Granwalk.Engine.Audio;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.Engine.Tests.Audio;

public sealed class AudioSourceTests : EngineTest
{
    private static readonly AudioClip s_punch = new("Punch", "Sounds/Punch", "", 0.4f);
    private static readonly AudioClip s_ingame = new("Ingame", "Sounds/Ingame", "", 30f);

    private List<AudioCall> Calls => Backend.RecordedAudio.Calls;

    /// <summary>
    /// The one-shot scale multiplies the source's volume, 0.5 * 0.5 = 0.25, and a null clip sends
    /// no call at all.
    /// </summary>
    [Fact]
    public void PlayOneShotsAndStopReachTheBackendWithVolumeAndPitch()
    {
        var source = new GameObject("Effect").AddComponent<AudioSource>();
        source.Volume = 0.5f;
        source.Pitch = 1.2f;

        source.PlayOneShot(s_punch);
        source.PlayOneShot(s_punch, 0.5f);
        source.PlayOneShot(null);
        source.Clip = s_ingame;
        source.Loop = true;
        source.Play();
        source.Stop();

        Assert.Equal(
            [
                new AudioCall("oneshot", source.Handle, "Sounds/Punch", false, 0.5f, 1.2f),
                new AudioCall("oneshot", source.Handle, "Sounds/Punch", false, 0.25f, 1.2f),
                new AudioCall("play", source.Handle, "Sounds/Ingame", true, 0.5f, 1.2f),
                new AudioCall("stop", source.Handle, "", false, 0, 0),
            ],
            Calls);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// At 60 ticks a second a 0.5 s clip lasts 30 ticks at pitch 1 and 15 at pitch 2. The checks
    /// sit one tick to either side, which leaves room for rounding.
    /// </summary>
    [Theory]
    [InlineData(1f, 29, 31)]
    [InlineData(2f, 14, 16)]
    public void OnceClipPlaysForItsLengthOverThePitch(float pitch, int stillPlaying, int done)
    {
        var source = new GameObject("Effect").AddComponent<AudioSource>();
        source.Clip = new AudioClip("Half", "Sounds/Half", "", 0.5f);
        source.Pitch = pitch;
        source.Play();

        Tick(stillPlaying);
        Assert.True(source.IsPlaying);
        Tick(done - stillPlaying);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        Tick(200);
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// Of the clip's 30 ticks, 15 pass before the pause and 10 after focus returns, so it still
    /// plays at 25; the next 10 take it past the end. The 120 ticks paused or without focus must
    /// not count.
    /// </summary>
    [Fact]
    public void PausingAndHeldGameTimeDoNotUseUpTheClip()
    {
        var source = new GameObject("Music").AddComponent<AudioSource>();
        source.Clip = new AudioClip("Short", "Sounds/Short", "", 0.5f);
        source.Play();
        Tick(15);
        source.Pause();
        Tick(60);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        source.UnPause();

        Backend.HasFocus = false;
        Tick(60);
        Assert.True(Backend.RecordedAudio.Paused);
        Backend.HasFocus = true;
        Tick(10);
        Assert.False(Backend.RecordedAudio.Paused);
        Assert.True(source.IsPlaying);
        Tick(10);

        Assert.False(source.IsPlaying);
        // Losing focus pauses the backend as a whole and a clip that runs out just ends, so
        // neither adds a call for the source.
        Assert.Equal(["play", "pause", "unpause"], Calls.Select(c => c.Kind));
    }

    [Fact]
    public void VolumeMuteAndPitchChangesReachAPlayingClip()
    {
        var source = new GameObject("Music").AddComponent<AudioSource>();
        source.Clip = s_ingame;
        source.Play();

        source.Mute = true;
        Tick();
        source.Mute = false;
        source.Volume = 0.3f;
        source.Pitch = 0.5f;
        Tick();
        Tick();

        // Skip drops the play call. Mute is sent as volume 0, and the last tick adds nothing
        // because only changes are sent.
        Assert.Equal(
            [("volume", 0f, 0f), ("volume", 0.3f, 0f), ("pitch", 0f, 0.5f)],
            Calls.Skip(1).Select(c => (c.Kind, c.Volume, c.Pitch)));
    }

    [Fact]
    public void PlayOnAwakeStartsTheClipAndDisablingStopsIt()
    {
        var template = new GameObject("Template");
        // The object is inactive before the source is added, so the clip can be set before waking
        // starts it.
        template.SetActive(false);
        var source = template.AddComponent<AudioSource>();
        source.Clip = s_ingame;

        template.SetActive(true);
        Assert.True(source.IsPlaying);
        template.SetActive(false);
        Assert.False(source.IsPlaying);
        EngineObject.Destroy(template);
        Tick();

        Assert.Equal(["play", "stop", "release"], Calls.Select(c => c.Kind));
    }
}
