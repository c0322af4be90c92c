namespace Granwalk.Engine.Audio;

/// <summary>The audio device behind the engine's audio sources. Main thread only.</summary>
public interface IAudioBackend
{
    /// <summary>Records or plays that a source started a clip.</summary>
    void Play(AudioSourceHandle source, string clipPath, bool loop, float volume, float pitch, bool oneShot);

    /// <summary>Stops what a source plays (one-shots already started play on).</summary>
    void Stop(AudioSourceHandle source);

    /// <summary>Pauses (true) or resumes (false) every sound, for focus loss.</summary>
    void PauseAll(bool paused);
}

/// <summary>Identifies one audio source to the backend.</summary>
public readonly record struct AudioSourceHandle(int Id);
