using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Audio;

/// <summary>
/// The ears of the scene (on the camera's object). Sounds are not positional, so the listener only
/// carries the master volume, which applies whether a listener exists or not.
/// </summary>
[DisallowMultipleComponent]
public sealed class AudioListener : Component
{
    /// <summary>The master volume 0..1 of the current loop; set it on the main thread.</summary>
    public static float Volume
    {
        get => PlayerLoop.Current.Audio.MasterVolume;
        set => PlayerLoop.Current.Audio.MasterVolume = value;
    }
}
