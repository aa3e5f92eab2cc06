using System.Net;

namespace Velmora.Client;

/// <summary>
/// One request of the web manager: a GET, or a POST when there is a body. The transfer runs on the thread
/// pool and writes only its own fields; the main thread polls <see cref="isDone"/> once per frame. The
/// handler decompresses gzip answers itself, so the body handed on is always the plain text.
/// </summary>
public sealed class CWebRequest : IDisposable
{
    /// <summary>The largest answer kept; a larger one fails the request.</summary>
    public const long MaxBodyBytes = 16L * 1024 * 1024;

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
    })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };

    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private string _error = "";
    private byte[]? _body;
    private Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);

    private CWebRequest(string url) => this.url = url;

    public string url { get; }

    public bool isDone => _done;

    /// <summary>Why the request failed (a transport error or an HTTP error status); "" when it did not.</summary>
    public string error => _done ? _error : "";

    /// <summary>The answer's body; null until done or when there was none.</summary>
    public byte[]? bytes => _done ? _body : null;

    public string text => bytes is { } b ? System.Text.Encoding.UTF8.GetString(b) : "";

    /// <summary>The answer's headers, by name in any case; the first value of each.</summary>
    public IReadOnlyDictionary<string, string> responseHeaders => _done ? _headers : new Dictionary<string, string>();

    /// <summary>Sends the request with those headers; a body makes it a POST.</summary>
    public static CWebRequest Send(string url, byte[]? data, IReadOnlyDictionary<string, string> headers)
    {
        ArgumentNullException.ThrowIfNull(headers);
        var request = new CWebRequest(url);
        var copy = new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);
        byte[]? body = data is null ? null : (byte[])data.Clone();
        _ = Task.Run(() => request.RunAsync(body, copy));
        return request;
    }

    public void Dispose()
    {
        if (_done)
            return;
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // ended meanwhile
        }
    }

    private async Task RunAsync(byte[]? data, Dictionary<string, string> headers)
    {
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                _error = $"\"{url}\" is no web address";
                return;
            }
            using var message = new HttpRequestMessage(data is null ? HttpMethod.Get : HttpMethod.Post, uri);
            if (data is not null)
            {
                message.Content = new ByteArrayContent(data);
                message.Content.Headers.TryAddWithoutValidation("Content-Type",
                    headers.TryGetValue("Content-Type", out string? type) ? type : "application/x-www-form-urlencoded");
            }
            foreach ((string name, string value) in headers)
            {
                // the handler asks for compression itself and then undoes it; a hand-set header would not
                if (name.Equals("Accept-Encoding", StringComparison.OrdinalIgnoreCase) || name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                    continue;
                message.Headers.TryAddWithoutValidation(name, value);
            }
            using HttpResponseMessage response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            var received = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (KeyValuePair<string, IEnumerable<string>> h in response.Headers.Concat(response.Content.Headers))
                received.TryAdd(h.Key, h.Value.FirstOrDefault() ?? "");
            _headers = received;
            if (!response.IsSuccessStatusCode)
            {
                _error = $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
                return;
            }
            if (response.Content.Headers.ContentLength > MaxBodyBytes)
            {
                _error = $"the answer is larger than {MaxBodyBytes} bytes";
                return;
            }
            await using Stream stream = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            byte[] chunk = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk, _cancel.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > MaxBodyBytes)
                {
                    _error = $"the answer is larger than {MaxBodyBytes} bytes";
                    return;
                }
                buffer.Write(chunk, 0, n);
            }
            _body = buffer.ToArray();
        }
        catch (OperationCanceledException)
        {
            _error = _cancel.IsCancellationRequested ? "the request was stopped" : "the server did not answer in time";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or System.IO.InvalidDataException)
        {
            _error = e.Message;
        }
        finally
        {
            _done = true;
            _cancel.Dispose();
        }
    }
}
