/// <summary>Where the hub's first-launch clear of stage 0 goes: the analytics service plugs in here.</summary>
public static class FirstLaunchAnalytics
{
    /// <summary>Reports a clear of the given stage; null while no analytics service is present.</summary>
    public static Action<int>? ClearStage { get; set; }
}
