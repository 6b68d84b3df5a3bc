using Engine.Logging;

namespace Engine.Networking;

/// <summary>
/// Starts GET requests over one shared HTTP client. Only http and https addresses are fetched; anything
/// else ends at once with an error, so an address from outside cannot reach files or other schemes.
/// </summary>
public sealed class WebRequests : IDisposable
{
    /// <summary>The largest body a request takes in; a larger answer fails rather than fill memory.</summary>
    public const long DefaultMaxResponseBytes = 4L * 1024 * 1024;

    private readonly HttpClient _client;
    private readonly EngineLog _log;

    internal WebRequests(EngineLog log, HttpMessageHandler? handler, TimeSpan timeout)
    {
        _log = log;
        _client = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _client.Timeout = timeout;
    }

    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    /// <summary>Starts a GET of the address; poll the request's <see cref="WebRequest.IsDone"/> once per frame.</summary>
    public WebRequest Get(string? address)
    {
        var text = address ?? string.Empty;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            var refused = new WebRequest(null, text);
            refused.Refuse($"The address '{text}' is not an http or https address.");
            _log.Warning($"The web request to '{text}' is refused: only http and https addresses are fetched.");
            return refused;
        }

        var request = new WebRequest(uri, text);
        _ = request.RunAsync(_client, MaxResponseBytes);
        return request;
    }

    public void Dispose() => _client.Dispose();
}
