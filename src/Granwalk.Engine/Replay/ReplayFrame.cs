using Granwalk.Engine.Backends;

namespace Granwalk.Engine.Replay;

/// <summary>One recorded frame: the seconds the backend gave it, whether the window had focus, and the input.</summary>
public readonly record struct ReplayFrame(double Seconds, bool Focus, InputSample Input);

/// <summary>An outside answer handed over at the start of <paramref name="Frame"/> to the request numbered <paramref name="Sequence"/> on its channel.</summary>
public sealed record ReplayReply(int Frame, string Channel, int Sequence, string Answer);

/// <summary>An answer the outside gave at once, during <paramref name="Frame"/>.</summary>
public sealed record ReplayAnswer(int Frame, string Channel, string Answer);

/// <summary>The state hash at the end of <paramref name="Frame"/>, with a hash per named part of the state.</summary>
public sealed record ReplayCheck(int Frame, ulong Hash, IReadOnlyList<StatePart> Parts);

/// <summary>One named part of the state and a short hash of it: enough to name what differs, while the whole state's hash finds that it does.</summary>
public readonly record struct StatePart(string Name, ushort Hash);
