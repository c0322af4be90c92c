namespace Granwalk.App.Tests.Release;

/// <summary>
/// A test of the published game that needs a window (xvfb-run) or Wine; reported as skipped, with
/// what to install, when this machine lacks it.
/// </summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public ReleaseFactAttribute(bool window, bool wine)
    {
        if (wine && !ReleaseArchives.HasWine)
        {
            Skip = $"no Wine ({ReleaseArchives.WineLoader}): install Debian's wine64";
        }
        else if (window && ReleaseArchiveTests.XvfbRun is null)
        {
            Skip = "no xvfb-run on PATH: install xvfb, xauth and libgl1-mesa-dri";
        }
    }
}
