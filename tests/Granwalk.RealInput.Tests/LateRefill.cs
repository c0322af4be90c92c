using System.Globalization;
using System.Text.Json;

namespace Granwalk.RealInput.Tests;

/// <summary>
/// A refill of the game's music streams that came later than one of their buffers lasts, from the
/// game's sound log: how long after the one before, how much of that the main thread ran itself,
/// and the buffer's length.
/// </summary>
internal sealed record LateRefill(double AfterMs, double CpuMs, double BufferMs, long Frame)
{
    /// <summary>The main thread itself ran for as long as a buffer lasts without refilling it.</summary>
    public bool GameWorkedPastTheBuffer => CpuMs >= BufferMs;

    /// <summary>
    /// Tenths of a second the recording may fall quiet for a refill the game did not hold up: a
    /// machine that starves the main thread starves the device's mixing thread too, so as long as
    /// the main thread was away, and the tenth that ended in.
    /// </summary>
    public int StarvedTenths => GameWorkedPastTheBuffer ? 0 : (int)Math.Ceiling(AfterMs / 100) + 1;

    /// <summary>The late refills in a sound log (its other lines are clips started).</summary>
    public static List<LateRefill> Read(string log) => File.ReadLines(log)
        .Select(l => JsonDocument.Parse(l).RootElement)
        .Where(r => r.TryGetProperty("refillAfterMs", out _))
        .Select(r => new LateRefill(r.GetProperty("refillAfterMs").GetDouble(), r.GetProperty("cpuMs").GetDouble(), r.GetProperty("bufferMs").GetDouble(), r.GetProperty("frame").GetInt64()))
        .ToList();

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"frame {Frame}: {AfterMs:0} ms after the last ({CpuMs:0} ms of it working), buffer {BufferMs:0} ms");
}
