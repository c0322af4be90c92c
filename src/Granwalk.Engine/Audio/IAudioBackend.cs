namespace Granwalk.Engine.Audio;

/// <summary>
/// The audio device behind the engine's audio sources. Each <see cref="AudioSource"/> has one handle,
/// with at most one clip of its own playing (<see cref="Play"/> with oneShot false replaces it) and any
/// number of overlapping one-shots. Volumes are final (mute and volume scale applied), 0..1; pitch 1 is
/// normal speed. Main thread only; calls come from game code and must return quickly.
/// </summary>
public interface IAudioBackend
{
    /// <summary>
    /// Starts a clip on a source from its beginning. With <paramref name="oneShot"/> false it replaces
    /// the source's own clip (looping when <paramref name="loop"/>); with true it plays once over
    /// whatever the source plays. <paramref name="clipPath"/> is the clip's store path ("Sounds/Punch").
    /// </summary>
    void Play(AudioSourceHandle source, string clipPath, bool loop, float volume, float pitch, bool oneShot);

    /// <summary>Stops everything the source plays: its own clip and its one-shots.</summary>
    void Stop(AudioSourceHandle source);

    /// <summary>Pauses (true) or resumes (false) every sound, while the game's time is held (focus loss, a full-window ad).</summary>
    void PauseAll(bool paused);

    /// <summary>Pauses what the source plays, to be resumed where it was by <see cref="UnPause"/>.</summary>
    void Pause(AudioSourceHandle source)
    {
    }

    /// <summary>Resumes a paused source.</summary>
    void UnPause(AudioSourceHandle source)
    {
    }

    /// <summary>Changes the volume of the source's own clip while it plays (one-shots keep theirs).</summary>
    void SetVolume(AudioSourceHandle source, float volume)
    {
    }

    /// <summary>Changes the pitch of the source's own clip while it plays.</summary>
    void SetPitch(AudioSourceHandle source, float pitch)
    {
    }

    /// <summary>
    /// Readies a clip before its first play, opening the device if it is not yet open, so that first
    /// play costs its frame no more than a later one. Plays nothing.
    /// </summary>
    void Prepare(string clipPath, bool loop)
    {
    }

    /// <summary>The source was destroyed: stop it and forget its handle.</summary>
    void Release(AudioSourceHandle source) => Stop(source);
}

/// <summary>Identifies one audio source to the backend.</summary>
public readonly record struct AudioSourceHandle(int Id);
