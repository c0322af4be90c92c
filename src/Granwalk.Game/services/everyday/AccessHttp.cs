using System.Globalization;
using System.Net.Http.Headers;

namespace Larkmoor;

/// <summary>The outcome of one access attempt, as the HTTP layer reports it.</summary>
public readonly record struct AccessResponse(bool IsNetworkError, bool IsHttpError, long ResponseCode)
{
    /// <summary>The response as a recorded outside answer: "network", "http" or "ok", a space, the code.</summary>
    public string ToAnswer() => (IsNetworkError ? "network " : IsHttpError ? "http " : "ok ") + ResponseCode.ToString(CultureInfo.InvariantCulture);

    /// <summary>A response from <see cref="ToAnswer"/>'s text; anything else reads as a network error.</summary>
    public static AccessResponse FromAnswer(string answer)
    {
        var space = answer.IndexOf(' ', StringComparison.Ordinal);
        if (space < 0 || !long.TryParse(answer.AsSpan(space + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var code))
        {
            return new AccessResponse(true, false, 0);
        }

        var kind = answer[..space];
        return new AccessResponse(kind == "network", kind == "http", code);
    }
}

/// <summary>
/// Sends the access record through one shared HTTP client, off the main thread. An attempt that does
/// not answer within the timeout counts as a network error, so a hanging server cannot stall the record.
/// Redirects are never followed: the record carries device identifiers and goes to its endpoint only,
/// so a 3xx is an HTTP error like a 4xx. The response body is read in small pieces up to
/// <see cref="MaxBodyBytes"/>; a longer one is a network error, so a huge or endless body costs nothing.
/// </summary>
internal static class AccessHttp
{
    /// <summary>The most of a response body an attempt reads before it gives up on it.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    private static readonly HttpClient s_client = new(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Posts <paramref name="body"/> as JSON to <paramref name="url"/>; completes on a worker thread.</summary>
    public static async Task<AccessResponse> PostAsync(string url, byte[] body, TimeSpan timeout, TimeProvider clock)
    {
        using var cancel = new CancellationTokenSource(timeout, clock);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(url, UriKind.Absolute)) { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            if (code >= 300)
            {
                return new AccessResponse(false, true, code);
            }

            var withinCap = await ReadBodyWithinCap(response.Content, cancel.Token).ConfigureAwait(false);
            return new AccessResponse(!withinCap, false, code);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException
            or UriFormatException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // Every transport, protocol or address failure takes the retry path as a network error.
            return new AccessResponse(true, false, 0);
        }
    }

    // Reads and drops the body; false as soon as it is known to be longer than the cap.
    private static async Task<bool> ReadBodyWithinCap(HttpContent content, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > MaxBodyBytes)
        {
            return false;
        }

        var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            var piece = new byte[8192];
            long total = 0;
            int read;
            while ((read = await stream.ReadAsync(piece, cancel).ConfigureAwait(false)) > 0)
            {
                total += read;
                if (total > MaxBodyBytes)
                {
                    return false;
                }
            }
        }

        return true;
    }
}
