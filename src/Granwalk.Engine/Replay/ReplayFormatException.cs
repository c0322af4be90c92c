namespace Granwalk.Engine.Replay;

/// <summary>A file that is not a replay this build can play: another format version, another game version, or damaged.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
