using System.Numerics;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Sdks;

/// <summary>
/// What a blow looks and feels like: the hit effect on the striking body and the haptic pulses of
/// punches and clears, which the player's "Vibration" switch turns off. Main thread only.
/// </summary>
public sealed class StageFeedback
{
    private const string VibrationKey = "Vibration";

    private static readonly Vector3 s_hitParticleOffset = new(0f, 1f, 1f);

    private readonly List<GameObject> _poolList;
    private readonly ResourceManager _resource;

    /// <summary>Hit effects join <paramref name="poolList"/>, so the next stage load releases them.</summary>
    public StageFeedback(List<GameObject> poolList, ResourceManager resource)
    {
        _poolList = poolList;
        _resource = resource;
    }

    private static bool VibrationOn => PlayerPrefs.GetInt(VibrationKey, 1) == 1;

    /// <summary>A hit effect on the body that struck an obstacle: the fever's own while it lasts.</summary>
    public void HitParticle(Transform other, bool fever)
    {
        if (_resource.Instantiate(fever ? "FeverHit" : "HitParticle", other) is { } hit)
        {
            hit.Transform.LocalPosition = s_hitParticleOffset;
            hit.Transform.LocalScale = Vector3.One;
            _poolList.Add(hit);
        }
    }

    /// <summary>A medium haptic impact when vibration is on.</summary>
    public static void PunchVibration()
    {
        if (VibrationOn)
        {
            Haptics.MediumImpact();
        }
    }

    /// <summary>The success haptic when vibration is on.</summary>
    public static void SuccessVibration()
    {
        if (VibrationOn)
        {
            Haptics.Success();
        }
    }
}
