/// <summary>
/// The order in which the ad kinds come up: three 2-bit kind codes (0 banner, 1 interstitial,
/// 2 rewarded), bits 0-1 first, 2-3 second, 4-5 third.
/// </summary>
public enum AdLoadingOrder : byte
{
    Inter_Reward_Banner = 9,
    Inter_Banner_Reward = 33,
    Reward_Inter_Banner = 6,
    Reward_Banner_Inter = 18,
    Banner_Inter_Reward = 36,
    Banner_Reward_Inter = 24,
}
