/*
 * Checks the cross-promotion button: which clip it draws, which entries it drops, what a tap opens
 * and what it shows when no link can be opened. Most tests write their own video list with
 * WriteList and then build a button with CreateButton, in that order, because the button takes its
 * clips from the list loaded at that time. The template test uses the regular content instead.
 * Tests that tap replace UrlOpener.Launcher and restore it in a finally block, so that no real
 * page opens.
 */
using System.Diagnostics;
using Granwalk.Engine.Content;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;
using Granwalk.Engine.UI;
using Larkmoor;

namespace Granwalk.Game.Tests.Services;

public sealed class CrossPromoTests : ServicesTest
{
    /// <summary>
    /// One folder per test, since xUnit creates a new instance of the class for each.
    /// </summary>
    private readonly string _content = Directory.CreateTempSubdirectory("granwalk-cp-").FullName;

    /// <summary>
    /// Builds a content root from the repository's videos and a hand-written VideoList.asset, then
    /// switches to it. A null video or url leaves that field out of the entry, which is how
    /// incomplete entries are made.
    /// </summary>
    private void WriteList(params (string Name, string? Video, float Weight, string? Url)[] entries)
    {
        Directory.CreateDirectory(Path.Combine(_content, "Videos"));
        foreach (var file in Directory.GetFiles(Path.Combine(RepoContent.Root, "Videos")))
        {
            File.Copy(file, Path.Combine(_content, "Videos", Path.GetFileName(file)), true);
        }

        // Weights are written with a decimal point whatever the machine's culture, as JSON needs.
        // Names and urls go in unescaped, so they must not contain quotes or backslashes.
        var list = string.Join(",", entries.Select(e =>
            $"{{\"name\":\"{e.Name}\",\"weight\":{e.Weight.ToString(System.Globalization.CultureInfo.InvariantCulture)}"
            + (e.Video is null ? "" : $",\"videoClip\":\"Videos/{e.Video}\"")
            + (e.Url is null ? "" : $",\"androidUrl\":\"{e.Url}\"") + "}"));
        File.WriteAllText(Path.Combine(_content, "VideoList.asset"), $"{{\"type\":\"CPVideoList\",\"fields\":{{\"list\":[{list}]}}}}");
        Resources.ContentRoot = _content;
        // Without this, a list loaded earlier could be used in place of the new one.
        Resources.ClearCache();
    }

    private static (CPButton Button, VideoPlayer Player) CreateButton()
    {
        var go = new GameObject("CP");
        // Kept inactive while it is put together, so that the button wakes only when its image,
        // player and click target are there.
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        go.AddComponent<Image>();
        var player = go.AddComponent<VideoPlayer>();
        // Any playback a test sees was therefore started by CPButton.
        player.PlayOnAwake = false;
        go.AddComponent<Button>();
        var button = go.AddComponent<CPButton>();
        go.SetActive(true);
        return (button, player);
    }

    [Fact]
    public void WeightsThreeToOneDrawTheFirstAboutThreeTimesAsOften()
    {
        // The heavy entry is written second yet expected at index 0, so the loaded list is in
        // order of falling weight.
        WriteList(("Light", "PromoPebbleStack", 1, "market://details?id=com.larkmoor.pebblestack"), ("Heavy", "PromoTinyFerry", 3, "market://details?id=com.larkmoor.tinyferry"));
        // A fixed seed gives the same draws on each run.
        Rand.Seed(7);
        var (button, player) = CreateButton();
        var heavy = 0;
        const int draws = 4000;
        for (var i = 0; i < draws; i++)
        {
            // Switching the button off and on makes it draw again.
            button.GameObject.SetActive(false);
            button.GameObject.SetActive(true);
            heavy += button.MediaIndex == 0 ? 1 : 0;
        }

        // The expected share is 3 / (3 + 1) = 0.75. Over 4000 draws the standard deviation is
        // about 0.007, so the band is some four deviations wide on either side.
        Assert.InRange(heavy / (double)draws, 0.72, 0.78);
        Assert.True(player.IsPlaying);
        Assert.Equal("PromoTinyFerry", Resources.Load<CPVideoList>("VideoList")![0].videoClip!.Name);
    }

    [Fact]
    public void TheButtonTemplatePlaysAClipOfThePromotedApps()
    {
        var template = Resources.Load<GameObject>("Prefabs/UI/CPButton")!;
        var button = EngineObject.Instantiate(template).GetComponent<CPButton>()!;
        var player = button.GetComponent<VideoPlayer>()!;
        Tick();
        Assert.True(player.IsPlaying);
        Assert.Equal(3, Resources.Load<CPVideoList>("VideoList")!.count);
        Assert.StartsWith("Promo", player.Clip!.Name, StringComparison.Ordinal);
        Assert.Equal(0, LogLines.Count(LogLevel.Warning) + LogLines.Count(LogLevel.Error));
    }

    [Fact]
    public void EntriesWithoutAStorePageOrVideoAreDroppedAndAnEmptyListRemovesTheButton()
    {
        // Each entry lacks one of the two things it needs. Both are dropped, the list is empty,
        // and the button removes its own object.
        WriteList(("NoUrl", "PromoTinyFerry", 1, null), ("NoVideo", null, 1, "market://details?id=com.larkmoor.x"));
        var (button, player) = CreateButton();
        Tick();
        Assert.Equal(1, LogLines.Count("Removing NoUrl because it does not contain store url or video"));
        Assert.Equal(1, LogLines.Count("Removing NoVideo because it does not contain store url or video"));
        Assert.Equal(1, LogLines.Count("No CP video and url found!"));
        Assert.False(button.GameObject.IsAlive);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void ATapOpensTheStorePageOfTheClipShowingAndFocusStopsAndRedraws()
    {
        WriteList(("Only", "PromoLanternOrchard", 1, "market://details?id=com.larkmoor.lanternorchard"));
        var opened = new List<string>();
        var previous = UrlOpener.Launcher;
        // Records the link instead of starting a program; it may be passed in either form of the
        // arguments, so both are joined.
        UrlOpener.Launcher = info => opened.Add(string.Join(" ", info.ArgumentList.Append(info.Arguments)));
        try
        {
            var (button, player) = CreateButton();
            button.GetComponent<Button>()!.OnClick.Invoke();
            Assert.Contains(UrlOpener.StorePagePrefix + "com.larkmoor.lanternorchard", Assert.Single(opened), StringComparison.Ordinal);

            // A focus change is noticed in the next frame, hence a tick after each. With a single
            // entry the redraw must give the same clip.
            Backend.HasFocus = false;
            Tick();
            Assert.False(player.IsPlaying);
            Backend.HasFocus = true;
            Tick();
            Assert.True(player.IsPlaying);
            Assert.Equal("PromoLanternOrchard", player.Clip!.Name);
        }
        finally
        {
            UrlOpener.Launcher = previous;
        }
    }

    /// <summary>
    /// A market link is shown as its web store page, a web link as it stands, and a script link is
    /// refused, which the null stands for.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.larkmoor.lanternorchard", UrlOpener.StorePagePrefix + "com.larkmoor.lanternorchard")]
    [InlineData("https://larkmoor.example/lantern", "https://larkmoor.example/lantern")]
    [InlineData("javascript:alert(1)", null)]
    public void WithoutALinkOpenerThePagesLinkIsShownForAFewSeconds(string url, string? shown)
    {
        WriteList(("Only", "PromoLanternOrchard", 1, url));
        var previous = UrlOpener.Launcher;
        // The kind of exception a process start throws when the program to open links with does
        // not exist.
        UrlOpener.Launcher = _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
        try
        {
            var (button, _) = CreateButton();
            var click = button.GetComponent<Button>()!.OnClick;
            click.Invoke();
            Tick();
            var toast = GameObject.Find("[LinkToast]")?.GetComponent<LinkToast>();
            if (shown is null)
            {
                // A refused link is not one to type in: it is only logged.
                Assert.Equal("", toast?.Shown ?? "");
                Assert.Equal(1, LogLines.Count(LogLevel.Warning));
                return;
            }

            Assert.Equal(GameText.Get("toast.link") + shown, toast!.Shown);
            // The note takes no presses: a ray at this point finds nothing to hit.
            Assert.Null(EventSystemOrNull()?.RaycastAt(new System.Numerics.Vector2(540, 300)));

            // The show time at 60 frames a second, with two frames to spare.
            Tick((int)(LinkToast.ShowSeconds * 60) + 2);
            Assert.Equal("", toast.Shown);
            Assert.Null(GameObject.Find("LinkToastBox"));

            // The next press shows the same note again.
            click.Invoke();
            Tick();
            // The component outlives its note and is used again; only the box is removed and made
            // anew.
            Assert.Same(toast, GameObject.Find("[LinkToast]")!.GetComponent<LinkToast>());
            Assert.NotNull(GameObject.Find("LinkToastBox"));
        }
        finally
        {
            UrlOpener.Launcher = previous;
        }
    }

    private static Granwalk.Engine.UI.EventSystem? EventSystemOrNull() => Granwalk.Engine.UI.EventSystem.Current;
}
