/*
 * Checks platform reporting, the device identifier and the advertising identifier request. AppInfo
 * keeps its settings and the computed identifier in static state, so the constructor points it at
 * a temporary folder and clears the identifier, and Dispose puts the settings back. Tests that
 * need the identifier worked out afresh call ResetDeviceIdentifier between reads, which stands in
 * for a new start of the program.
 */
using System.Security.Cryptography;
using System.Text;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.Engine.Tests.Platform;

public sealed class AppInfoTests : EngineTest, IDisposable
{
    private readonly TempFolder _data = new();
    /// <summary>
    /// Kept so that Dispose can restore the static list after a test has replaced it.
    /// </summary>
    private readonly string[] _machineIdFiles = AppInfo.MachineIdFiles;

    public AppInfoTests()
    {
        DataPaths.DataFolder = _data.Path;
        AppInfo.ResetDeviceIdentifier();
    }

    /// <summary>
    /// Hides the base method instead of overriding it. The class names IDisposable again so that a
    /// call through the interface lands here, and the base clean-up must then be called by hand.
    /// </summary>
    public new void Dispose()
    {
        AppInfo.MachineIdFiles = _machineIdFiles;
        AppInfo.DeviceIdentifierSource = null;
        AppInfo.AdvertisingIdentifier = null;
        DataPaths.DataFolder = null;
        base.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void TheDesktopIsNotAPhoneButTheBuildIsAndroid()
    {
        Assert.Equal(RuntimePlatformKind.Linux, AppInfo.RunningPlatform);
        Assert.False(AppInfo.IsMobilePlatform);
        Assert.Equal(BuildTarget.Android, AppInfo.BuildTarget);
    }

    [Fact]
    public void TheDeviceIdIsASaltedHashOfTheMachineIdAndStable()
    {
        const string machineId = "0123456789abcdef0123456789abcdef";
        var file = _data.File("machine-id");
        File.WriteAllText(file, machineId + "\n");
        // The first path does not exist, so the lookup has to go on to the second.
        AppInfo.MachineIdFiles = [_data.File("missing"), file];

        var id = AppInfo.DeviceUniqueIdentifier;
        AppInfo.ResetDeviceIdentifier();

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, AppInfo.DeviceUniqueIdentifier);
        Assert.NotEqual(machineId, id);
        // The plain SHA-256 of the machine id, cut to the same 32 digits, must not come out;
        // otherwise anyone who knows the machine id could work out the identifier.
        Assert.DoesNotContain(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(machineId)))[..32], id);
        // The fallback file is written only when no machine id is found.
        Assert.False(File.Exists(_data.File("device-id")));
    }

    [Fact]
    public void WithoutAMachineIdARandomIdIsStoredOnceOwnerOnly()
    {
        AppInfo.MachineIdFiles = [_data.File("missing")];

        var first = AppInfo.DeviceUniqueIdentifier;
        // Drops the value held in memory, so the second read can match only by way of the stored
        // file.
        AppInfo.ResetDeviceIdentifier();
        var second = AppInfo.DeviceUniqueIdentifier;

        Assert.Equal(first, second);
        var stored = _data.File("device-id");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(stored));
        // The file does not hold the identifier itself, so the two texts must differ.
        Assert.NotEqual(File.ReadAllText(stored), first);
        Assert.Empty(LogLines.Lines);
    }

    [Fact]
    public void ADeviceIdentityFromTheSettingsIsHashedNotShown()
    {
        AppInfo.DeviceIdentifierSource = "known-device-1234";
        var id = AppInfo.DeviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.DoesNotContain("1234", id);
        // No reset here: a changed source must take effect on the next read.
        AppInfo.DeviceIdentifierSource = "another-device";
        Assert.NotEqual(id, AppInfo.DeviceUniqueIdentifier);
    }

    [Fact]
    public void TheAdvertisingIdRequestIsRefusedWithoutCallingBack()
    {
        var calls = 0;
        Assert.False(AppInfo.RequestAdvertisingIdentifier((_, _, _) => calls++));
        // Gives a late callback some frames to arrive before the count is checked.
        Tick(3);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void AStandInAdvertisingIdAnswersOnTheMainThreadInALaterFrame()
    {
        AppInfo.AdvertisingIdentifier = "ad-id";
        (string Id, bool Tracking, string Error, bool MainThread)? answer = null;

        Assert.True(AppInfo.RequestAdvertisingIdentifier((id, tracking, error) => answer = (id, tracking, error, Engine.Loop.MainThread.IsMainThread)));
        // The callback must not run inside the request; it waits for a later frame, which the Tick
        // supplies.
        Assert.Null(answer);
        Tick();

        Assert.Equal(("ad-id", true, "", true), answer);
    }
}
