using System.Diagnostics;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.Engine.Tests.Proof;

/// <summary>
/// Links built to break out of a command line: each is refused, or reaches the opener program (never a
/// shell) as exactly one argument that cannot be read as an option and holds no blank or control
/// character.
/// </summary>
public sealed class HostileLinkTests : EngineTest, IDisposable
{
    private static readonly string[] s_shells = ["sh", "bash", "dash", "cmd", "powershell", "env"];

    private readonly Action<ProcessStartInfo> _launcher = UrlOpener.Launcher;
    private readonly List<ProcessStartInfo> _started = [];

    public HostileLinkTests() => UrlOpener.Launcher = _started.Add;

    public new void Dispose()
    {
        UrlOpener.Launcher = _launcher;
        base.Dispose();
    }

    public static TheoryData<string, bool> HostileLinks() => new()
    {
        { "https://example.com/$(reboot)", true },
        { "https://example.com/`reboot`", true },
        { "https://example.com/;reboot", true },
        { "https://example.com/'; reboot; '", true },
        { "https://example.com/\"; reboot; \"", true },
        { "https://example.com/a|reboot&&reboot>/tmp/x", true },
        { "https://example.com/${IFS}reboot", true },
        { "https://example.com/ --help", true },
        { "https://example.com/%0Areboot", true },
        { "https://user:pass@example.com:8443/?q=$(id)#`id`", true },
        { "https://example.com/\treboot", false },
        { "https://example.com/\u2028reboot", false },
        { "https://example.com/\u001b[2Jcleared", false },
        { "https://example.com/\rreboot", false },
        { "--help", false },
        { "-oProxyCommand=reboot", false },
        { "$(reboot)", false },
        { "`reboot`", false },
        { "; reboot", false },
        { "FILE:///etc/passwd", false },
        { "file://example.com/etc/shadow", false },
        { "data:text/html,<script>alert(1)</script>", false },
        { "vbscript:msgbox(1)", false },
        { "javascript://example.com/%0Aalert(1)", false },
        { "ssh://example.com/;reboot", false },
        { "smb://example.com/share", false },
        { "market://details?id=com.a.b%3Breboot", false },
        { "market://details?id=com.a.b%0Areboot", false },
        { "market://details?id=$(reboot).a", false },
        { "market://evil?id=com.a.b", false },
        { "market://details?id=com.a.b&x=$(reboot)", true },
    };

    [Theory]
    [MemberData(nameof(HostileLinks))]
    public void AHostileLinkIsRefusedOrReachesTheOpenerAsOneHarmlessArgument(string url, bool opens)
    {
        Assert.Equal(opens, UrlOpener.Open(url));

        foreach (var (_, message) in LogLines.Lines)
        {
            Assert.DoesNotContain('\n', message);
            Assert.DoesNotContain('\r', message);
            Assert.DoesNotContain('\u001b', message);
        }

        if (!opens)
        {
            Assert.Empty(_started);
            Assert.Equal(LogLevel.Warning, Assert.Single(LogLines.Lines).Level);
            return;
        }

        var info = Assert.Single(_started);
        Assert.False(info.UseShellExecute);
        Assert.DoesNotContain(Path.GetFileNameWithoutExtension(info.FileName), s_shells);
        Assert.Equal("", info.Arguments);
        var argument = Assert.Single(info.ArgumentList);
        Assert.Matches("^https?://", argument);
        Assert.DoesNotContain(argument, c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '"' or '`' or '\u2028' or '\u2029');
        Assert.True(Uri.TryCreate(argument, UriKind.Absolute, out var parsed) && parsed.AbsoluteUri == argument, argument);
        Assert.Empty(LogLines.Lines);
    }
}
