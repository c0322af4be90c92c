using System.Net.Http.Headers;

namespace Larkmoor;

/// <summary>The outcome of one access attempt, as the HTTP layer reports it.</summary>
public readonly record struct AccessResponse(bool IsNetworkError, bool IsHttpError, long ResponseCode);

/// <summary>
/// Sends the access record through one shared HTTP client, off the main thread. An attempt that does
/// not answer within the timeout counts as a network error, so a hanging server cannot stall the record.
/// </summary>
internal static class AccessHttp
{
    private static readonly HttpClient s_client = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Posts <paramref name="body"/> as JSON to <paramref name="url"/>; completes on a worker thread.</summary>
    public static async Task<AccessResponse> PostAsync(string url, byte[] body, TimeSpan timeout, TimeProvider clock)
    {
        using var cancel = new CancellationTokenSource(timeout, clock);
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        try
        {
            using var response = await s_client.PostAsync(url, content, cancel.Token).ConfigureAwait(false);
            await response.Content.LoadIntoBufferAsync(cancel.Token).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            return new AccessResponse(false, code >= 400, code);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return new AccessResponse(true, false, 0);
        }
    }
}
