using Granwalk.Engine.Audio;

namespace Granwalk.Engine.Backends;

/// <summary>One recorded audio call.</summary>
public readonly record struct AudioCall(string Kind, AudioSourceHandle Source, string Clip, bool Loop, float Volume, float Pitch);
