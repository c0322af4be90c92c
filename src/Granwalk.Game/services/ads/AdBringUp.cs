using System.Collections;
using Granwalk.Engine.Loop;

/// <summary>
/// Brings the three ad kinds up one after another, a fixed delay apart, in the order an
/// <see cref="AdLoadingOrder"/> packs: bits 0-1 name the first kind, 2-3 the second, 4-5 the third
/// (0 banner, 1 interstitial, 2 rewarded video).
/// </summary>
public static class AdBringUp
{
    /// <summary>The kind code brought up at <paramref name="step"/> (0, 1 or 2) of <paramref name="order"/>.</summary>
    public static int KindAt(AdLoadingOrder order, int step) => ((int)order >> (2 * step)) & 3;

    /// <summary>
    /// A frame routine: runs <paramref name="initializers"/>[kind] for each step of the order with
    /// <paramref name="delay"/> seconds between them, then <paramref name="done"/>. The order is
    /// read once, so a later change of the setting does not affect a running bring-up.
    /// </summary>
    public static IEnumerator Run(AdLoadingOrder order, float delay, Action[] initializers, Action done)
    {
        var wait = new WaitForSeconds(delay);
        initializers[KindAt(order, 0)]();
        yield return wait;
        initializers[KindAt(order, 1)]();
        yield return wait;
        initializers[KindAt(order, 2)]();
        done();
    }
}
