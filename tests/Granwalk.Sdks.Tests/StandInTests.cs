using Granwalk.Engine.Loop;

namespace Granwalk.Sdks.Tests;

public sealed class StandInTests : SdkTest
{
    [Fact]
    public void AnalyticsRecordsParametersAsAnObjectInTheOrderLogged()
    {
        Analytics.LogEvent("Try", new Parameter("Stage", "Stage 001"), new Parameter("Retention", "Day 0"), new Parameter("value", 0.5));
        var record = Records("analytics").Single();
        Assert.Equal("Try", record.GetProperty("event").GetString());
        Assert.True(DateTime.TryParse(record.GetProperty("time").GetString(), out _));
        var parameters = record.GetProperty("parameters").EnumerateObject().Select(p => p.Name + "=" + p.Value).ToArray();
        Assert.Equal(["Stage=Stage 001", "Retention=Day 0", "value=0.5"], parameters);
    }

    [Fact]
    public void TheDependencyCheckCompletesOnAWorkerThread()
    {
        Analytics.SimulatedStatus = DependencyStatus.UnavailableMissing;
        var completedOn = 0;
        DependencyStatus? status = null;
        var continued = Analytics.CheckAndFixDependenciesAsync().ContinueWith(
            t =>
            {
                completedOn = Environment.CurrentManagedThreadId;
                status = t.IsCompletedSuccessfully ? t.Result : null;
            },
            TaskContinuationOptions.ExecuteSynchronously);
        Assert.True(((IAsyncResult)continued).AsyncWaitHandle.WaitOne(Patience.Limit), "the dependency check did not complete");
        Assert.Equal(DependencyStatus.UnavailableMissing, status);
        Assert.NotEqual(Environment.CurrentManagedThreadId, completedOn);
        Assert.Equal("UnavailableMissing", Records("analytics").Single().GetProperty("status").GetString());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void SocialInitialisationCallsBackOnALaterFrame(bool fail, bool initialized)
    {
        Social.SimulateInitFailure = fail;
        var called = false;
        Social.Init(() => called = MainThread.IsMainThread);
        Assert.False(called);
        Tick(2);
        Assert.True(called);
        Assert.Equal(initialized, Social.IsInitialized);
    }

    [Theory]
    [InlineData(ReviewErrorCode.NoError, 3, new[] { "requestReviewFlow", "requestComplete", "launchReviewFlow", "rated" })]
    [InlineData(ReviewErrorCode.NoNetwork, 0, new[] { "requestReviewFlow", "requestComplete" })]
    public void ReviewRequestEndsWithItsErrorCodeAndLaunchWaitsForTheDialog(ReviewErrorCode error, int stars, string[] expected)
    {
        ReviewSettings.RequestError = error;
        var dialog = new ScriptedDialog();
        ReviewSettings.Presenter = dialog;
        var manager = new ReviewManager();
        var request = manager.RequestReviewFlow();
        TickSeconds(0.4);
        Assert.True(request.IsDone);
        Assert.Equal(error, request.Error);
        if (request.GetResult() is { } info)
        {
            var launch = manager.LaunchReviewFlow(info);
            Tick(3);
            Assert.False(launch.IsDone);
            dialog.Answer!(stars);
            Assert.True(launch.IsDone);
        }

        Assert.Equal(expected, Events("review"));
    }

    [Fact]
    public void HapticsRecordEveryPatternAndReachTheRumbleHook()
    {
        var rumbled = new List<HapticPattern>();
        Haptics.Success();
        Haptics.Rumble = rumbled.Add;
        Haptics.MediumImpact();
        Assert.Equal(["success", "mediumImpact"], Events("haptics"));
        Assert.Equal([HapticPattern.MediumImpact], rumbled);
    }

    private sealed class ScriptedDialog : IReviewDialogPresenter, IReviewDialog
    {
        public Action<int>? Answer { get; private set; }

        public IReviewDialog Open(Action<int> answered)
        {
            Answer = answered;
            return this;
        }

        public void Close()
        {
        }
    }
}
