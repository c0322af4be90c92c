namespace Granwalk.Engine.Loop;

/// <summary>App-wide settings read by the loop and the backend.</summary>
public static class Application
{
    /// <summary>The frame rate the backend aims for.</summary>
    public static int TargetFrameRate
    {
        get => PlayerLoop.Current.Time.TargetFrameRate;
        set => PlayerLoop.Current.Time.TargetFrameRate = value;
    }

    /// <summary>True when the window has focus (always true headless unless scripted).</summary>
    public static bool IsFocused => PlayerLoop.Current.Backend.HasFocus;

    /// <summary>Ends the run after the current frame (the player chose to quit).</summary>
    public static void Quit() => PlayerLoop.Current.QuitAsked = true;

    /// <summary>
    /// Ends the run because content it cannot go on without failed to load (a scene, a stage): one
    /// error line, and no later frame runs. The host exits with an error code.
    /// </summary>
    public static void FailRun(string message) => PlayerLoop.Current.FailRun(message);
}
