/// <summary>
/// How an obstacle answers a contact with a body of one tag: stopped for good or only stunned, the
/// knock-back power away from that body, and whether a hit effect and the punch sound follow.
/// </summary>
public readonly record struct ContactReaction(string Tag, float Power, bool Particle = false, bool Sound = false, bool Stuns = false);
