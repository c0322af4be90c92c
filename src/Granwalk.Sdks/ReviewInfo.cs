namespace Granwalk.Sdks;

/// <summary>The token a successful request gives, needed to launch the flow.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo()
    {
    }
}
