using Granwalk.Engine.Audio;
using Granwalk.Engine.Content;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

/// <summary>
/// Music and effects on two channels under the persistent "@Sound": the looping "Bgm" source and the
/// one-shot "Effect" source. Effect clips are cached by full path; the switch lives in "Sound".
/// </summary>
public sealed class SoundManager
{
    private const string SoundKey = "Sound";
    private const string ClipFolder = "Sounds/";

    private readonly AudioSource?[] _audioSources = new AudioSource?[(int)Define.Sound.MaxCount];
    private readonly Dictionary<string, AudioClip?> _audioClips = [];
    private readonly Dictionary<string, string> _storePaths = new(StringComparer.Ordinal);
    private bool _clipsLoaded;
#pragma warning disable IDE1006 // the game's design fixes this name
    private bool isSound = true;
#pragma warning restore IDE1006

    /// <summary>
    /// Loads every clip in the sound folder once, from a stage load: the first punch, bark or the
    /// ending's music in play then finds its clip loaded instead of reading the file's header.
    /// </summary>
    public void LoadClips()
    {
        if (_clipsLoaded)
        {
            return;
        }

        _clipsLoaded = true;
        foreach (var clip in Resources.LoadAll<AudioClip>(ClipFolder.TrimEnd('/')))
        {
            _ = GetOrAddAudioClip(clip.Name);
        }
    }

    /// <summary>Creates "@Sound" with one child source per channel (once) and reads the sound switch.</summary>
    public void Init()
    {
        var root = GameObject.Find("@Sound");
        var names = Enum.GetNames<Define.Sound>();
        if (root is null)
        {
            root = new GameObject("@Sound");
            EngineObject.DontDestroyOnLoad(root);
            for (var i = 0; i < names.Length - 1; i++)
            {
                var channel = new GameObject(names[i]);
                _audioSources[i] = channel.AddComponent<AudioSource>();
                channel.Transform.SetParent(root.Transform);
            }

            _audioSources[(int)Define.Sound.Bgm]!.Loop = true;
        }
        else
        {
            // An existing "@Sound" already carries the channels: use its sources.
            for (var i = 0; i < names.Length - 1; i++)
            {
                _audioSources[i] = root.Transform.Find(names[i])?.GameObject.GetComponent<AudioSource>();
            }
        }

        isSound = PlayerPrefs.GetInt(SoundKey, 1) == 1;
    }

    /// <summary>Plays a clip by name or path ("Sounds/" is added when missing); nothing while sound is off.</summary>
    public void Play(string path, Define.Sound type = Define.Sound.Effect, float pitch = 1f, float volume = 1f)
    {
        if (!isSound)
        {
            return;
        }

        Play(GetOrAddAudioClip(path, type), type, pitch, volume);
    }

    /// <summary>
    /// Plays a clip: on Bgm it replaces the music and loops; otherwise a one-shot over whatever the effect
    /// source is playing. Ignores the sound switch; a null clip does nothing.
    /// </summary>
    public void Play(AudioClip? audioClip, Define.Sound type = Define.Sound.Effect, float pitch = 1f, float volume = 1f)
    {
        if (audioClip is null)
        {
            return;
        }

        if (type == Define.Sound.Bgm)
        {
            if (_audioSources[(int)Define.Sound.Bgm] is not { } music)
            {
                return;
            }

            if (music.IsPlaying)
            {
                music.Stop();
            }

            music.Pitch = pitch;
            music.Clip = audioClip;
            music.Volume = volume;
            music.Play();
            return;
        }

        if (_audioSources[(int)Define.Sound.Effect] is { } effect)
        {
            effect.Pitch = pitch;
            effect.Volume = volume;
            effect.PlayOneShot(audioClip);
        }
    }

    /// <summary>Readies a clip by name or path in the audio device ahead of its first play, so that play costs its frame little; nothing while sound is off.</summary>
    public void Prepare(string path, Define.Sound type = Define.Sound.Effect)
    {
        if (isSound && _audioSources[(int)type] is { } source)
        {
            source.Prepare(GetOrAddAudioClip(path, type));
        }
    }

    /// <summary>Stops the music; effects already sounding play out.</summary>
    public void Stop() => _audioSources[(int)Define.Sound.Bgm]?.Stop();

    /// <summary>Toggles and stores the sound switch: off stops the music, on restarts "Ingame".</summary>
    public void SoundBtn()
    {
        if (isSound)
        {
            isSound = false;
            PlayerPrefs.SetInt(SoundKey, 0);
            Stop();
            return;
        }

        isSound = true;
        PlayerPrefs.SetInt(SoundKey, 1);
        Play("Ingame", Define.Sound.Bgm, 1f, 1f);
    }

    /// <summary>Silences both channels and drops the effect cache; "@Sound" and the switch stay.</summary>
    public void Clear()
    {
        foreach (var source in _audioSources)
        {
            if (source is null)
            {
                continue;
            }

            source.Clip = null;
            source.Stop();
        }

        _audioClips.Clear();
        _clipsLoaded = false;
    }

    private AudioClip? GetOrAddAudioClip(string path, Define.Sound type = Define.Sound.Effect)
    {
        // The prefixed path is kept per name given, so a sound played again makes no new string.
        if (!_storePaths.TryGetValue(path, out var storePath))
        {
            storePath = path.Contains(ClipFolder, StringComparison.Ordinal) ? path : ClipFolder + path;
            _storePaths.Add(path, storePath);
        }

        path = storePath;

        AudioClip? audioClip;
        if (type == Define.Sound.Bgm)
        {
            audioClip = Managers.Resource.Load<AudioClip>(path);
        }
        else if (!_audioClips.TryGetValue(path, out audioClip))
        {
            audioClip = Managers.Resource.Load<AudioClip>(path);
            _audioClips.Add(path, audioClip);
        }

        if (audioClip is null)
        {
            Log.Warning("AudioClip Missing ! " + path);
        }

        return audioClip;
    }
}
