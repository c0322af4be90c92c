using System.Text;
using Granwalk.Game.Tests.Services;
using Larkmoor;

namespace Granwalk.Game.Tests.Proof;

/// <summary>
/// The access record's HTTP layer against hostile answers from a real loopback server and against
/// addresses that are not http at all: none escapes as an exception, no redirect is followed, and no
/// body is read past the cap.
/// </summary>
public sealed class AccessHttpFaultTests : IDisposable
{
    private static readonly byte[] s_record = Encoding.UTF8.GetBytes("{\"cc\":\"US\"}");
    // No answer here waits on the timeout: it only ends a request that would hang, so it is the tests' one limit.
    private static readonly TimeSpan s_timeout = Patience.Limit;

    private readonly LoopbackServer _server = new();
    private readonly LoopbackServer _elsewhere = new();
    private readonly HostileAnswers _answers;

    public AccessHttpFaultTests()
    {
        _answers = new HostileAnswers(_elsewhere);
    }

    public static TheoryData<string, AccessResponse> Answers() => HostileAnswers.Expected();

    public void Dispose()
    {
        _server.Dispose();
        _elsewhere.Dispose();
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task EachAnswerIsReportedWithoutFollowingOrReadingPastTheCap(string answer, AccessResponse expected)
    {
        _server.Reply = _answers.For(answer);

        var response = await AccessHttp.PostAsync($"http://127.0.0.1:{_server.Port}/client/access", s_record, s_timeout, TimeProvider.System);

        Assert.Equal(expected, response);
        Assert.Single(_server.Requests);
        Assert.Empty(_elsewhere.Requests);

        // The client hung up long before a body without end could fill memory.
        Assert.InRange(_answers.BodyBytesWritten, 0, 64L * 1024 * 1024);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/client/access")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not an address")]
    [InlineData("http://[::1/client/access")]
    [InlineData("/client/access")]
    public async Task AnAddressThatIsNotHttpIsANetworkError(string url)
    {
        var response = await AccessHttp.PostAsync(url, s_record, s_timeout, TimeProvider.System);

        Assert.Equal(new AccessResponse(true, false, 0), response);
    }
}
