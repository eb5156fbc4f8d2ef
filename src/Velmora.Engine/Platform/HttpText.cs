using System.Net;

namespace Velmora.Engine;

/// <summary>An HTTP GET of a text document; routines yield it. The result arrives on the main thread.</summary>
public sealed class HttpTextOperation : AsyncOperation
{
    internal HttpTextOperation(string url) => Url = url;

    public string Url { get; }
    /// <summary>The body (UTF-8 unless the server says otherwise); null on error.</summary>
    public string? Text { get; private set; }
    /// <summary>Why the request failed ("HTTP 404 Not Found", "Request timed out after 5 s", ...); null on success.</summary>
    public string? Error { get; private set; }
    /// <summary>HTTP status, 0 when no response arrived.</summary>
    public int StatusCode { get; private set; }
    public bool IsSuccess => IsDone && Error == null;

    internal void Finish(string? text, string? error, int status)
    {
        Text = error == null ? text : null;
        Error = error;
        StatusCode = status;
        Complete();
    }
}

public static class HttpText
{
    /// <summary>Bodies above this size fail instead of filling memory.</summary>
    public const int MaxResponseBytes = 16 * 1024 * 1024;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private static readonly HttpClient Client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxResponseBytes,
    };

    /// <summary>Starts the request at once; the operation completes during a later frame.</summary>
    public static HttpTextOperation Get(string url, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        var op = new HttpTextOperation(url);
        var limit = timeout ?? DefaultTimeout;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            MainThread.Post(() => op.Finish(null, $"Unsupported URL: {url}", 0));
            return op;
        }
        _ = Task.Run(() => Fetch(uri, limit, op));
        return op;
    }

    private static async Task Fetch(Uri uri, TimeSpan limit, HttpTextOperation op)
    {
        string? text = null, error = null;
        int status = 0;
        using var cts = new CancellationTokenSource(limit);
        try
        {
            using var response = await Client.GetAsync(uri, cts.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                error = $"HTTP {status} {response.ReasonPhrase}";
            else
                text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            error = $"Request timed out after {limit.TotalSeconds:0.###} s";
        }
        catch (HttpRequestException e)
        {
            error = e.Message;
        }
        catch (IOException e)
        {
            error = e.Message;
        }
        MainThread.Post(() => op.Finish(text, error, status));
    }
}
