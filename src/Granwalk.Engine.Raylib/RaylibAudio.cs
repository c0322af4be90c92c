using Granwalk.Engine.Audio;
using Granwalk.Engine.Content;
using Granwalk.Engine.Content.Validation;
using Granwalk.Engine.Platform;
using Raylib_cs;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// Plays the engine's audio sources through raylib: effects as sounds with a few aliases per clip so
/// one-shots overlap (each voice remembers the source that started it, so stopping or pausing a source
/// reaches its one-shots too), looping clips as streamed music. The device is opened by the first
/// clip played, not before the first frame: the launch splash plays none. Without an audio device
/// every call does nothing after one warning line. A device whose sound server dies or stops
/// answering mid-run is noticed within seconds (one warning) and the game plays on silent; closing
/// never holds the exit longer than two seconds. Main thread only; <see cref="Update"/> runs once
/// per frame.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private const int AliasesPerClip = 6;
    private static readonly string[] s_extensions = [".wav", ".ogg"];

    private readonly Dictionary<string, SoundVoices?> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Music?> _music = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> _playing = [];
    private readonly List<Music> _streams = [];
    private readonly bool _enabled;
    private readonly string? _clipLogPath;
    private ClipStartLog? _clipLog;
    private bool _opened;
    private bool _paused;
    private bool _open;
    private bool _lost;

    /// <summary>How long the exit waits for the device to close before leaving it to the process's end.</summary>
    private static readonly TimeSpan s_closeBound = TimeSpan.FromSeconds(2);

    /// <summary>How long the start waits for the device to open.</summary>
    private static readonly TimeSpan s_openBound = TimeSpan.FromSeconds(3);

    /// <summary>Frames in each of a music stream's two buffers: a quarter of a second at 48 kHz.</summary>
    private const int MusicBufferFrames = 12000;

    /// <summary>An audio backend; with <paramref name="clipLog"/>, each clip's start is logged there (tests).</summary>
    public RaylibAudio(bool enabled, string? clipLog = null)
    {
        _enabled = enabled;
        _clipLogPath = clipLog;
    }

    /// <summary>
    /// True when an audio device is open and its sound server still takes what it mixes; opens it
    /// when not yet tried.
    /// </summary>
    public bool Available
    {
        get
        {
            Open();
            return _open && !_lost;
        }
    }

    /// <summary>True while the device is open and its server takes what it mixes; never opens it.</summary>
    private bool Live => _open && !_lost;

    private void Open()
    {
        if (_opened)
        {
            return;
        }

        _opened = true;
        if (_enabled)
        {
            // Without a device raylib and the system's sound library each print their own complaints;
            // the one line below says it for them.
            // A sound server that is stopped takes the connection and never answers: the game does
            // not wait for it past the bound, and the device is then never touched again.
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            var answered = false;
            NativeQuiet.Run(() => answered = BoundedCall.Run(Raylib_cs.Raylib.InitAudioDevice, s_openBound, "audio open"));
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!answered)
            {
                Log.Warning($"The sound server did not answer within {s_openBound.TotalSeconds:0} s: the game runs on without sound.");
                return;
            }

            _open = Raylib_cs.Raylib.IsAudioDeviceReady();
            if (_open)
            {
                AudioHeartbeat.Attach();
            }

            // Music is streamed from the main loop, which refills the stream once a frame. Raylib's
            // default holds about 66 ms, so a stage-load frame (about 90 ms on a software renderer)
            // or a stall on a busy machine let it run dry and the music stuttered; this holds 0.5 s.
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(MusicBufferFrames);
        }

        if (!_open)
        {
            Log.Warning("No audio device: the game runs on without sound.");
        }
        else if (_clipLogPath is not null)
        {
            _clipLog = new ClipStartLog(_clipLogPath);
        }
    }

    /// <inheritdoc />
    public void Play(AudioSourceHandle source, string clipPath, bool loop, float volume, float pitch, bool oneShot)
    {
        if (!Available)
        {
            return;
        }

        if (!oneShot)
        {
            StopOwnClip(source);
        }

        if (loop && !oneShot)
        {
            if (LoadMusic(clipPath) is { } music)
            {
                Raylib_cs.Raylib.SetMusicVolume(music, volume);
                Raylib_cs.Raylib.SetMusicPitch(music, pitch);
                Raylib_cs.Raylib.PlayMusicStream(music);
                if (_paused)
                {
                    Raylib_cs.Raylib.PauseMusicStream(music);
                }

                _playing[source.Id] = new Voice(null, -1, music);
                if (!_streams.Contains(music))
                {
                    _streams.Add(music);
                }
            }

            return;
        }

        if (LoadSound(clipPath) is not { } voices)
        {
            return;
        }

        var index = voices.Next(source.Id);
        var sound = voices[index];
        Raylib_cs.Raylib.SetSoundVolume(sound, volume);
        Raylib_cs.Raylib.SetSoundPitch(sound, pitch);
        var mixedBefore = ClipStartLog.MixedFrames;
        Raylib_cs.Raylib.PlaySound(sound);
        _clipLog?.Started(clipPath, mixedBefore);
        if (!oneShot)
        {
            _playing[source.Id] = new Voice(voices, index, null);
        }
    }

    /// <inheritdoc />
    public void Prepare(string clipPath, bool loop)
    {
        if (!Available)
        {
            return;
        }

        if (loop)
        {
            LoadMusic(clipPath);
        }
        else
        {
            LoadSound(clipPath);
        }
    }

    /// <inheritdoc />
    public void Stop(AudioSourceHandle source)
    {
        if (!Live)
        {
            return;
        }

        foreach (var voices in _sounds.Values)
        {
            voices?.StopOwnedBy(source.Id);
        }

        StopOwnClip(source);
    }

    /// <inheritdoc />
    public void Pause(AudioSourceHandle source) => SetSourcePaused(source, true);

    /// <inheritdoc />
    public void UnPause(AudioSourceHandle source) => SetSourcePaused(source, false);

    /// <inheritdoc />
    public void SetVolume(AudioSourceHandle source, float volume)
    {
        if (Live && _playing.TryGetValue(source.Id, out var voice))
        {
            if (voice.SoundOf(source.Id) is { } sound)
            {
                Raylib_cs.Raylib.SetSoundVolume(sound, volume);
            }

            if (voice.Music is { } music)
            {
                Raylib_cs.Raylib.SetMusicVolume(music, volume);
            }
        }
    }

    /// <inheritdoc />
    public void SetPitch(AudioSourceHandle source, float pitch)
    {
        if (Live && _playing.TryGetValue(source.Id, out var voice))
        {
            if (voice.SoundOf(source.Id) is { } sound)
            {
                Raylib_cs.Raylib.SetSoundPitch(sound, pitch);
            }

            if (voice.Music is { } music)
            {
                Raylib_cs.Raylib.SetMusicPitch(music, pitch);
            }
        }
    }

    /// <inheritdoc />
    public void Release(AudioSourceHandle source) => Stop(source);

    /// <inheritdoc />
    public void PauseAll(bool paused)
    {
        if (paused == _paused)
        {
            return;
        }

        // Before the device opens nothing plays: the first clip starts paused when asked so.
        _paused = paused;
        if (!Live)
        {
            return;
        }

        foreach (var music in _streams)
        {
            if (paused)
            {
                Raylib_cs.Raylib.PauseMusicStream(music);
            }
            else
            {
                Raylib_cs.Raylib.ResumeMusicStream(music);
            }
        }

        foreach (var voices in _sounds.Values)
        {
            voices?.PauseAll(paused);
        }
    }

    /// <summary>Feeds the music streams and watches the device's heartbeat; once per frame.</summary>
    public void Update()
    {
        if (!Live)
        {
            return;
        }

        if (AudioHeartbeat.Stalled())
        {
            _lost = true;
            Log.Warning($"The sound server stopped taking sound ({AudioHeartbeat.StallSeconds:0} s without a mix): the game plays on without sound.");
            return;
        }

        if (_paused || _streams.Count == 0)
        {
            _clipLog?.NotRefilling();
            return;
        }

        if (_clipLog is { } log)
        {
            var bufferSeconds = double.MaxValue;
            foreach (var music in _streams)
            {
                bufferSeconds = Math.Min(bufferSeconds, MusicBufferFrames / (double)music.Stream.SampleRate);
            }

            log.Refilling(bufferSeconds);
        }

        foreach (var music in _streams)
        {
            Raylib_cs.Raylib.UpdateMusicStream(music);
        }
    }

    /// <summary>
    /// Closes the device on a worker and waits at most two seconds: a dead or stopped
    /// sound server can hold the device's close for good, and then the process ends without it.
    /// </summary>
    public void Dispose()
    {
        if (!_open)
        {
            return;
        }

        _open = false;
        var music = _music.Values.Where(m => m is not null).Select(m => m!.Value).ToArray();
        var sounds = _sounds.Values.Where(v => v is not null).ToArray();
        var lost = _lost;
        var clipLog = _clipLog;
        if (!BoundedCall.Run(() => Close(music, sounds, lost, clipLog), s_closeBound, "audio close"))
        {
            Log.Warning($"The audio device did not close within {s_closeBound.TotalSeconds:0} s: the game ends without waiting for it.");
        }
    }

    // On the closing worker; a lost device's buffers are left to the process's end.
    private static void Close(Music[] music, SoundVoices?[] sounds, bool lost, ClipStartLog? clipLog)
    {
        AudioHeartbeat.Detach();
        if (!lost)
        {
            foreach (var stream in music)
            {
                Raylib_cs.Raylib.UnloadMusicStream(stream);
            }

            foreach (var voices in sounds)
            {
                voices!.Dispose();
            }
        }

        clipLog?.Dispose();
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    /// <summary>Stops the source's own clip; its one-shots play on.</summary>
    private void StopOwnClip(AudioSourceHandle source)
    {
        if (!_playing.Remove(source.Id, out var voice))
        {
            return;
        }

        if (voice.SoundOf(source.Id) is { } sound)
        {
            Raylib_cs.Raylib.StopSound(sound);
        }

        if (voice.Music is { } music)
        {
            Raylib_cs.Raylib.StopMusicStream(music);
            _streams.Remove(music);
        }
    }

    private void SetSourcePaused(AudioSourceHandle source, bool paused)
    {
        if (!Live)
        {
            return;
        }

        foreach (var voices in _sounds.Values)
        {
            voices?.PauseOwnedBy(source.Id, paused);
        }

        if (!_playing.TryGetValue(source.Id, out var voice))
        {
            return;
        }

        if (voice.Music is { } music)
        {
            if (paused)
            {
                Raylib_cs.Raylib.PauseMusicStream(music);
            }
            else if (!_paused)
            {
                Raylib_cs.Raylib.ResumeMusicStream(music);
            }
        }
    }

    private static string? Resolve(string clipPath)
    {
        foreach (var extension in s_extensions)
        {
            var path = Path.Combine(Resources.ContentRoot, clipPath + extension);
            if (File.Exists(path))
            {
                return path;
            }
        }

        Log.Warning($"Sound clip not found: {clipPath}");
        return null;
    }

    // The file when its headers pass the check, else null (the clip plays as silence) and one error line.
    private static string? Checked(string? file)
    {
        if (file is not null && SoundCheck.Problem(file) is { } problem)
        {
            Log.Error($"{file}: {problem}; it plays as silence.");
            return null;
        }

        return file;
    }

    private SoundVoices? LoadSound(string clipPath)
    {
        if (!_sounds.TryGetValue(clipPath, out var voices))
        {
            var file = Checked(Resolve(clipPath));
            voices = file is null ? null : SoundVoices.Load(file);
            _sounds[clipPath] = voices;
        }

        return voices;
    }

    private Music? LoadMusic(string clipPath)
    {
        if (!_music.TryGetValue(clipPath, out var music))
        {
            var file = Checked(Resolve(clipPath));
            if (file is not null)
            {
                var loaded = Raylib_cs.Raylib.LoadMusicStream(file);
                music = Raylib_cs.Raylib.IsMusicValid(loaded) ? loaded : null;
            }

            _music[clipPath] = music;
        }

        return music;
    }

    /// <summary>What a source plays as its own clip: a voice of a clip's sounds, or a music stream.</summary>
    private readonly record struct Voice(SoundVoices? Voices, int Index, Music? Music)
    {
        /// <summary>The voice's sound while the source still owns it (voices are handed on once silent).</summary>
        public Sound? SoundOf(int owner) => Voices is { } voices && voices.OwnerOf(Index) == owner ? voices[Index] : null;
    }

    /// <summary>A clip's sound and its aliases, handed out so that overlapping plays do not cut each other.</summary>
    private sealed class SoundVoices : IDisposable
    {
        private readonly Sound[] _voices;
        private readonly int[] _owners;
        private int _next;

        private SoundVoices(Sound[] voices)
        {
            _voices = voices;
            _owners = new int[voices.Length];
            Array.Fill(_owners, -1);
        }

        public static SoundVoices? Load(string file)
        {
            var main = Raylib_cs.Raylib.LoadSound(file);
            if (!Raylib_cs.Raylib.IsSoundValid(main))
            {
                Log.Warning($"Sound clip could not be decoded: {file}");
                return null;
            }

            var voices = new Sound[AliasesPerClip];
            voices[0] = main;
            for (var i = 1; i < voices.Length; i++)
            {
                voices[i] = Raylib_cs.Raylib.LoadSoundAlias(main);
            }

            return new SoundVoices(voices);
        }

        public Sound this[int index] => _voices[index];

        public int OwnerOf(int index) => _owners[index];

        /// <summary>A voice that is silent now, or the one that started longest ago, now owned by <paramref name="owner"/>.</summary>
        public int Next(int owner)
        {
            var chosen = _next;
            for (var i = 0; i < _voices.Length; i++)
            {
                var index = (_next + i) % _voices.Length;
                if (!Raylib_cs.Raylib.IsSoundPlaying(_voices[index]))
                {
                    chosen = index;
                    break;
                }
            }

            _next = (chosen + 1) % _voices.Length;
            _owners[chosen] = owner;
            Raylib_cs.Raylib.StopSound(_voices[chosen]);
            return chosen;
        }

        public void StopOwnedBy(int owner)
        {
            for (var i = 0; i < _voices.Length; i++)
            {
                if (_owners[i] == owner)
                {
                    Raylib_cs.Raylib.StopSound(_voices[i]);
                    _owners[i] = -1;
                }
            }
        }

        public void PauseOwnedBy(int owner, bool paused)
        {
            for (var i = 0; i < _voices.Length; i++)
            {
                if (_owners[i] == owner)
                {
                    SetPaused(_voices[i], paused);
                }
            }
        }

        public void PauseAll(bool paused)
        {
            foreach (var voice in _voices)
            {
                SetPaused(voice, paused);
            }
        }

        private static void SetPaused(Sound voice, bool paused)
        {
            if (paused)
            {
                Raylib_cs.Raylib.PauseSound(voice);
            }
            else
            {
                Raylib_cs.Raylib.ResumeSound(voice);
            }
        }

        public void Dispose()
        {
            for (var i = 1; i < _voices.Length; i++)
            {
                Raylib_cs.Raylib.UnloadSoundAlias(_voices[i]);
            }

            Raylib_cs.Raylib.UnloadSound(_voices[0]);
        }
    }
}
