using System.Net.Sockets;

namespace Granwalk.App.Tests;

public sealed class UnixSocketTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASocketAnswersWhileSomethingListensOnItAndNotAfter(bool isAbstract)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var folder = Directory.CreateTempSubdirectory("granwalk-socket-").FullName;
        var path = (isAbstract ? "\0" : "") + Path.Combine(folder, "X7");
        try
        {
            using (var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            {
                listener.Bind(new UnixDomainSocketEndPoint(path));
                listener.Listen();
                Assert.True(UnixSocket.Answers(path));

                // The other kind of name with the same text is another socket.
                Assert.False(UnixSocket.Answers(isAbstract ? path[1..] : "\0" + path));
            }

            // A child this test process forks meanwhile holds a copy of the listener until it starts
            // its program, and the socket listens on until then: the answer may take that long to stop.
            Assert.True(SpinWait.SpinUntil(() => !UnixSocket.Answers(path), Patience.Limit), $"the socket still answered {Patience.Within} after its listener closed");
            Assert.False(UnixSocket.Answers("/" + new string('x', 200)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
