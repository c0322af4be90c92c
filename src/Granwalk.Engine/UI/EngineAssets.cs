using System.Runtime.CompilerServices;
using Granwalk.Engine.Audio;

namespace Granwalk.Engine.UI;

/// <summary>
/// Registers the content loaders of the engine's own asset types: <see cref="Sprite"/> (".png"),
/// <see cref="AudioClip"/> (".wav", ".ogg") and <see cref="VideoClip"/> (".video"). Each type also
/// registers itself the first time the store is asked for it, so calling this is only needed before
/// asking for a base type (such as <c>object</c>) that should find them. Idempotent, any thread.
/// </summary>
public static class EngineAssets
{
    /// <summary>Makes sure every engine asset type's loader is registered.</summary>
    public static void RegisterAll()
    {
        RuntimeHelpers.RunClassConstructor(typeof(Sprite).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(AudioClip).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(VideoClip).TypeHandle);
    }
}
