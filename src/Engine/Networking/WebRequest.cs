using Engine.Routines;

namespace Engine.Networking;

/// <summary>
/// One GET request, polled once per frame: done flag, error text and bytes received. The transfer runs
/// off the main thread; its results are published once, when it ends, so a reader sees them whole.
/// </summary>
public sealed class WebRequest : AsyncOperation, IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _isDone;
    private string _error = string.Empty;
    private byte[] _data = [];

    internal WebRequest(Uri? address, string text)
    {
        Address = address;
        AddressText = text;
    }

    /// <summary>The requested address, or none when it was refused.</summary>
    public Uri? Address { get; }

    public string AddressText { get; }

    public override bool IsDone => _isDone;

    public override float Progress => _isDone ? 1f : 0f;

    /// <summary>Empty while running and after a success; otherwise why it failed.</summary>
    public string Error => _isDone ? _error : string.Empty;

    /// <summary>The status code of the answer, 0 without one.</summary>
    public int StatusCode { get; private set; }

    public long BytesReceived => _isDone ? _data.LongLength : 0;

    /// <summary>The body of the answer (empty until done, and after a failure).</summary>
    public ReadOnlyMemory<byte> Data => _isDone ? _data : ReadOnlyMemory<byte>.Empty;

    public bool WasAborted => _cancel.IsCancellationRequested;

    /// <summary>Gives up on the request; it ends with the error "aborted" unless it has already ended.</summary>
    public void Abort()
    {
        if (!_isDone)
        {
            try
            {
                _cancel.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // Ended and tidied in between.
            }
        }
    }

    public void Dispose()
    {
        Abort();
    }

    internal async Task RunAsync(HttpClient client, long maxBytes)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Address);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                Finish([], $"HTTP {StatusCode} {response.ReasonPhrase}".TrimEnd());
                return;
            }

            var body = await ReadLimitedAsync(response.Content, maxBytes, _cancel.Token).ConfigureAwait(false);
            Finish(body, body is null ? $"The answer is larger than {maxBytes} bytes." : string.Empty);
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            Finish([], "aborted");
        }
        catch (OperationCanceledException)
        {
            Finish([], "timed out");
        }
        catch (Exception exception)
        {
            // Nothing awaits the transfer: every failure ends up in the error text.
            Finish([], exception.Message);
        }
    }

    internal void Refuse(string error) => Finish([], error);

    private static async Task<byte[]?> ReadLimitedAsync(HttpContent content, long maxBytes, CancellationToken cancel)
    {
        if (content.Headers.ContentLength is { } length && length > maxBytes)
        {
            return null;
        }

        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (read == 0)
            {
                return buffer.ToArray();
            }

            if (buffer.Length + read > maxBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }
    }

    private void Finish(byte[]? data, string error)
    {
        _data = string.IsNullOrEmpty(error) ? data ?? [] : [];
        _error = error;
        _isDone = true;
    }
}
