using System.Text;
using Larkmoor;

namespace Granwalk.Game.Tests.Services;

/// <summary>
/// Answers a hostile or broken access server gives, by name, for <see cref="LoopbackServer.Reply"/>:
/// redirects to another server or to a file, bodies over the cap or without end, and bytes that are not
/// HTTP. Counts the body bytes it managed to write before the client hung up.
/// </summary>
public sealed class HostileAnswers(LoopbackServer elsewhere)
{
    private long _bodyBytesWritten;

    public static TheoryData<string, AccessResponse> Expected() => new()
    {
        { "307 to another host", new(false, true, 307) },
        { "302 to another host", new(false, true, 302) },
        { "301 to a file", new(false, true, 301) },
        { "2 GB by its length", new(true, false, 200) },
        { "endless chunks", new(true, false, 200) },
        { "one byte over the cap", new(true, false, 200) },
        { "exactly the cap", new(false, false, 200) },
        { "204 without a body", new(false, false, 204) },
        { "not HTTP", new(true, false, 0) },
    };

    /// <summary>Body bytes written so far by the endless answers.</summary>
    public long BodyBytesWritten => Interlocked.Read(ref _bodyBytesWritten);

    /// <summary>
    /// The answer of that name. Each whole answer says the connection closes after it, as the server
    /// closes it: a client that kept the connection could send its next attempt on it as it closes,
    /// and fail there instead (a busy machine made that likelier).
    /// </summary>
    public Func<Stream, Task> For(string answer)
    {
        var target = $"http://127.0.0.1:{elsewhere.Port}/client/access";
        return answer switch
        {
            "307 to another host" => s => Write(s, $"HTTP/1.1 307 Temporary Redirect\r\nLocation: {target}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"),
            "302 to another host" => s => Write(s, $"HTTP/1.1 302 Found\r\nLocation: {target}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"),
            "301 to a file" => s => Write(s, "HTTP/1.1 301 Moved Permanently\r\nLocation: file:///etc/passwd\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"),
            "2 GB by its length" => s => Endless(s, "HTTP/1.1 200 OK\r\nContent-Length: 2147483648\r\n\r\n", chunked: false),
            "endless chunks" => s => Endless(s, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n", chunked: true),
            "one byte over the cap" => s => WriteChunkedBody(s, AccessHttp.MaxBodyBytes + 1),
            "exactly the cap" => s => Write(s, $"HTTP/1.1 200 OK\r\nContent-Length: {AccessHttp.MaxBodyBytes}\r\nConnection: close\r\n\r\n" + new string('x', AccessHttp.MaxBodyBytes)),
            "204 without a body" => s => Write(s, "HTTP/1.1 204 No Content\r\nConnection: close\r\n\r\n"),
            "not HTTP" => s => Write(s, "hello there\r\n\r\n"),
            _ => throw new ArgumentOutOfRangeException(nameof(answer)),
        };
    }

    private static Task Write(Stream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    private async Task Endless(Stream stream, string head, bool chunked)
    {
        await Write(stream, head);
        await WriteForever(stream, chunked);
    }

    private static async Task WriteChunkedBody(Stream stream, int length)
    {
        await Write(stream, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n");
        for (var left = length; left > 0; left -= 4096)
        {
            var size = Math.Min(4096, left);
            await Write(stream, $"{size:x}\r\n{new string('x', size)}\r\n");
        }

        await Write(stream, "0\r\n\r\n");
    }

    // Writes until the client hangs up (the write then fails and the server drops the connection).
    private async Task WriteForever(Stream stream, bool chunked)
    {
        var piece = Encoding.ASCII.GetBytes(chunked ? "4000\r\n" + new string('x', 0x4000) + "\r\n" : new string('x', 0x4000));
        while (true)
        {
            await stream.WriteAsync(piece);
            Interlocked.Add(ref _bodyBytesWritten, piece.Length);
        }
    }
}
