using System.Diagnostics;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.Engine.Tests.Platform;

public sealed class UrlOpenerTests : EngineTest, IDisposable
{
    private readonly Action<ProcessStartInfo> _launcher = UrlOpener.Launcher;
    private readonly List<ProcessStartInfo> _started = [];

    public UrlOpenerTests() => UrlOpener.Launcher = _started.Add;

    public new void Dispose()
    {
        UrlOpener.Launcher = _launcher;
        base.Dispose();
    }

    [Theory]
    [InlineData("https://example.com/page?a=1&b=2", "https://example.com/page?a=1&b=2")]
    [InlineData("HTTP://Example.com", "http://example.com/")]
    [InlineData("market://details?id=com.larkmoor.other", "https://play.google.com/store/apps/details?id=com.larkmoor.other")]
    [InlineData("market://details?referrer=x&id=com.a.b", "https://play.google.com/store/apps/details?id=com.a.b")]
    [InlineData("https://example.com/a;b$(touch x)`id`'q'", "https://example.com/a;b$(touch%20x)%60id%60'q'")]
    [InlineData("https://example.com/\"quoted\" & more", "https://example.com/%22quoted%22%20&%20more")]
    public void AcceptedLinksReachTheOpenerAsOneArgumentWithoutAShell(string url, string expected)
    {
        Assert.True(UrlOpener.Open(url));

        var info = Assert.Single(_started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal("", info.Arguments);
        Assert.Equal([expected], info.ArgumentList);
        Assert.Empty(LogLines.Lines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("/relative/path")]
    [InlineData("-x https://example.com")]
    [InlineData("https://example.com/\nrm -rf ~")]
    [InlineData("https://example.com/\r\n[error] forged")]
    [InlineData("https://example.com/\u0000")]
    [InlineData("market://search?q=game")]
    [InlineData("market://details?id=com.a;rm -rf")]
    [InlineData("market://details?id=single")]
    public void OtherLinksAreRefusedWithOneWarningLine(string url)
    {
        Assert.False(UrlOpener.Open(url));

        Assert.Empty(_started);
        var line = Assert.Single(LogLines.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.DoesNotContain('\n', line.Message);
        Assert.DoesNotContain('\r', line.Message);
    }

    [Fact]
    public void AnOpenerThatCannotStartIsAWarningNotACrash()
    {
        UrlOpener.Launcher = _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory");

        Assert.False(UrlOpener.Open("https://example.com/"));
        Assert.Equal(LogLevel.Warning, Assert.Single(LogLines.Lines).Level);
    }
}
