using System.Numerics;

namespace Granwalk.Engine.Backends;

/// <summary>
/// One frame's input exactly as a backend reported it: the pointer (where it is, held, its edges and
/// where it went down), whether any key is held or went down, the steering direction and the confirm,
/// back and mute edges. Replays store and hand back these, so how the game reads input may change.
/// </summary>
public readonly record struct InputSample(
    Vector2 Position,
    bool Held,
    bool WentDown,
    bool WentUp,
    bool AnyKey,
    bool AnyKeyDown,
    Vector2 DownPosition,
    Vector2 Steer,
    bool Submit,
    bool Cancel,
    bool Mute = false);
