/*
 * Accepts connections on a background task and serves each one on its own: it reads one request,
 * records it, then answers by the Reply delegate or, without one, by Mode. The request list is
 * shared with the test thread under its own lock, which also wakes WaitForRequests. Set Mode or
 * Reply before the client sends, as they are read once the request has been recorded.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Granwalk.Game.Tests.Services;

/// <summary>How the loopback server answers.</summary>
public enum ServerMode
{
    Ok,
    ServerError,
    /// <summary>
    /// The connection stays open without an answer until the server is disposed.
    /// </summary>
    Hang,
    Reset,
}

/// <summary>One request the server received.</summary>
public sealed record ReceivedRequest(DateTime ReceivedAt, string Method, string Path, string ContentType, string Body);

/// <summary>
/// A small HTTP/1.1 server on the loopback address that records every request and answers 200, answers
/// 500, never answers, resets the connection, or writes whatever answer a test gives it.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Port reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Also the lock and the monitor for waiting: touch it only while holding its lock.
    /// </summary>
    private readonly List<ReceivedRequest> _requests = [];
    private readonly List<TcpClient> _held = [];

    public LoopbackServer()
    {
        _listener.Start();

        // Off the test thread's context: a server made after the loop started must not wait for frames.
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public ServerMode Mode { get; set; } = ServerMode.Ok;

    /// <summary>When set, writes the whole answer in place of <see cref="Mode"/>; the connection closes after it.</summary>
    public Func<Stream, Task>? Reply { get; set; }

    /// <summary>
    /// Hands out a copy, so a test can go through it while further requests arrive.
    /// </summary>
    public IReadOnlyList<ReceivedRequest> Requests
    {
        get
        {
            lock (_requests)
            {
                return [.. _requests];
            }
        }
    }

    /// <summary>Blocks until at least <paramref name="count"/> requests have arrived; fails after a generous limit.</summary>
    public void WaitForRequests(int count)
    {
        lock (_requests)
        {
            while (_requests.Count < count)
            {
                // Wait gives up the lock while it sleeps, so Serve can add a request. Each pulse
                // may leave the count too low, hence the loop, and the limit starts anew with each
                // wait.
                Assert.True(Monitor.Wait(_requests, Patience.Limit), $"request {count} never arrived");
            }
        }
    }

    public void Dispose()
    {
        // Cancelling ends the pending accept, so the loop returns; the connections left hanging
        // are closed after that.
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
        {
            foreach (var client in _held)
            {
                client.Dispose();
            }
        }

        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            // Not awaited, so a slow or hanging connection does not keep the next one from being
            // accepted.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            // Recorded before any answer, so requests that are left hanging or reset are counted
            // too.
            lock (_requests)
            {
                _requests.Add(request);
                Monitor.PulseAll(_requests);
            }

            if (Reply is { } reply)
            {
                await reply(stream);
                client.Dispose();
                return;
            }

            switch (Mode)
            {
                case ServerMode.Hang:
                    lock (_held)
                    {
                        // Keeps the client referenced, so its socket is not finalized and closed
                        // while the caller still waits.
                        _held.Add(client);
                    }

                    return;
                case ServerMode.Reset:
                    // Lingering for zero seconds makes the close send a reset in place of an
                    // orderly end.
                    client.LingerState = new LingerOption(true, 0);
                    client.Dispose();
                    return;
                default:
                    var status = Mode == ServerMode.Ok ? "200 OK" : "500 Internal Server Error";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"));
                    client.Dispose();
                    return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            // The client hung up or the socket was closed meanwhile; only this connection ends.
            client.Dispose();
        }
    }

    private static async Task<ReceivedRequest> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        int headerEnd;
        // The headers may arrive in several reads, so the search is repeated after each one until
        // the blank line is found.
        while ((headerEnd = IndexOfHeaderEnd(buffer)) < 0)
        {
            var read = await stream.ReadAsync(chunk);
            if (read == 0)
            {
                throw new IOException("connection closed before the headers ended");
            }

            buffer.AddRange(chunk.AsSpan(0, read));
        }

        var head = Encoding.ASCII.GetString([.. buffer.GetRange(0, headerEnd)]).Split("\r\n");
        var parts = head[0].Split(' ');
        var headers = head.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
        var length = headers.TryGetValue("Content-Length", out var text) ? int.Parse(text) : 0;
        // The 4 is the blank line's "\r\n\r\n". With headers ending at 100 and a length of 20 it
        // reads until 124 bytes are there; part of the body may already have come with the
        // headers.
        while (buffer.Count < headerEnd + 4 + length)
        {
            var read = await stream.ReadAsync(chunk);
            if (read == 0)
            {
                break;
            }

            buffer.AddRange(chunk.AsSpan(0, read));
        }

        var body = Encoding.UTF8.GetString([.. buffer.GetRange(headerEnd + 4, length)]);
        return new ReceivedRequest(DateTime.UtcNow, parts[0], parts[1], headers.GetValueOrDefault("Content-Type", ""), body);
    }

    /// <summary>
    /// Gives the index of the first of the four bytes, or -1 if they are not all there yet, as with
    /// fewer than four bytes.
    /// </summary>
    private static int IndexOfHeaderEnd(List<byte> buffer)
    {
        for (var i = 0; i + 3 < buffer.Count; i++)
        {
            if (buffer[i] == '\r' && buffer[i + 1] == '\n' && buffer[i + 2] == '\r' && buffer[i + 3] == '\n')
            {
                return i;
            }
        }

        return -1;
    }
}
