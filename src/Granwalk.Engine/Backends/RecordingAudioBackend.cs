using Granwalk.Engine.Audio;

namespace Granwalk.Engine.Backends;

/// <summary>
/// An audio backend that plays nothing and records every call, for tests and headless runs. Kinds:
/// "play", "oneshot", "stop", "pause", "unpause", "volume", "pitch", "release"; focus pauses set
/// <see cref="Paused"/> without a record.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    /// <summary>Every call in order (none while <see cref="Recording"/> is off).</summary>
    public List<AudioCall> Calls { get; } = [];

    /// <summary>
    /// Whether calls are kept; on for tests. A headless run that reads no calls turns it off, or the
    /// list would grow for the whole run (and allocate in play whenever it doubles).
    /// </summary>
    public bool Recording { get; set; } = true;

    /// <summary>True while paused for focus loss or a held game.</summary>
    public bool Paused { get; private set; }

    /// <inheritdoc />
    public void Play(AudioSourceHandle source, string clipPath, bool loop, float volume, float pitch, bool oneShot)
        => Add(new AudioCall(oneShot ? "oneshot" : "play", source, clipPath, loop, volume, pitch));

    /// <inheritdoc />
    public void Stop(AudioSourceHandle source) => Add(new AudioCall("stop", source, "", false, 0, 0));

    /// <inheritdoc />
    public void PauseAll(bool paused) => Paused = paused;

    /// <inheritdoc />
    public void Pause(AudioSourceHandle source) => Add(new AudioCall("pause", source, "", false, 0, 0));

    /// <inheritdoc />
    public void UnPause(AudioSourceHandle source) => Add(new AudioCall("unpause", source, "", false, 0, 0));

    /// <inheritdoc />
    public void SetVolume(AudioSourceHandle source, float volume) => Add(new AudioCall("volume", source, "", false, volume, 0));

    /// <inheritdoc />
    public void SetPitch(AudioSourceHandle source, float pitch) => Add(new AudioCall("pitch", source, "", false, 0, pitch));

    /// <inheritdoc />
    public void Release(AudioSourceHandle source) => Add(new AudioCall("release", source, "", false, 0, 0));

    private void Add(in AudioCall call)
    {
        if (Recording)
        {
            Calls.Add(call);
        }
    }
}
