namespace Granwalk.App.Tests.Release;

/// <summary>
/// A test of the published game that needs a window (xvfb-run) or Wine; skipped (or failed, where
/// required) with what to install when this machine lacks it.
/// </summary>
public sealed class ReleaseFactAttribute(bool window, bool wine) : NeedingFactAttribute(
    wine && !ReleaseArchives.HasWine ? $"no Wine ({ReleaseArchives.WineLoader}): install Debian's wine64"
    : window && ReleaseArchiveTests.XvfbRun is null ? "no xvfb-run on PATH: install xvfb, xauth and libgl1-mesa-dri"
    : null);
