namespace Granwalk.Sdks;

/// <summary>Why a load or a show failed.</summary>
public sealed class ErrorInfo(int code, string message)
{
    /// <summary>No ad filled the request.</summary>
    public const int NoFill = 204;

    /// <summary>A show was asked for with no ad ready.</summary>
    public const int NotReady = -24;

    /// <summary>Another full-window ad is already on screen.</summary>
    public const int AlreadyShowing = -23;

    /// <summary>The error code.</summary>
    public int Code { get; } = code;

    /// <summary>A readable message.</summary>
    public string Message { get; } = message;
}
