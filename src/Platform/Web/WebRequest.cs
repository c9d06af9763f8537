using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Platform.App;
using Platform.Rendering;
using Platform.Routines;

namespace Platform.Web;

/// <summary>
/// An HTTP GET that runs in the background and completes on the main thread, at the start of a frame.
/// Yield it from a routine to wait for it. Only absolute http and https addresses are requested, and only
/// redirects to such addresses are followed; every failure ends with a result other than success and its
/// reason in <see cref="Error"/>. Every request is bounded by a time-out and a maximum answer size (and, for images, a maximum pixel count).
/// After completion: <see cref="Result"/>, <see cref="Error"/> (null on success), <see cref="ResponseCode"/>,
/// <see cref="StatusLine"/>, <see cref="ResponseHeaders"/> (the status line also as entry "STATUS"),
/// <see cref="DownloadedBytes"/>, <see cref="Text"/>, <see cref="Data"/> and, for image requests, <see cref="Texture"/>.
/// </summary>
public sealed class WebRequest : CustomWait, IDisposable
{
    public const int DefaultTimeoutSeconds = 10;
    public const long DefaultMaxResponseBytes = 4 * 1024 * 1024;
    public const long DefaultMaxImagePixels = 4096L * 4096L;

    /// <summary>Redirects followed before the request fails.</summary>
    public const int MaxRedirects = 5;

    private static readonly HttpClient s_client = CreateClient();
    private static readonly ConcurrentQueue<WebRequest> s_completed = new();

    private readonly bool _isImage;
    private CancellationTokenSource? _cancel;
    private volatile bool _finishedInBackground;
    private byte[] _data = Array.Empty<byte>();
    private string? _text;
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private Texture2D? _texture;
    private byte[]? _imageRgba;
    private int _imageWidth, _imageHeight;
    private volatile bool _abortedByCaller;

    private WebRequest(string url, bool isImage)
    {
        Url = url;
        _isImage = isImage;
    }

    /// <summary>A GET whose answer is read as bytes and text.</summary>
    public static WebRequest Get(string url) => new(url, false);

    /// <summary>A GET whose answer is decoded as a PNG or JPEG image into <see cref="Texture"/>.</summary>
    public static WebRequest GetTexture(string url) => new(url, true);

    public string Url { get; }

    /// <summary>Seconds from sending until the whole answer must have arrived; at least 1.</summary>
    public int TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;

    /// <summary>Largest accepted answer body in bytes; a longer answer fails.</summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    /// <summary>Largest accepted image, in pixels (width times height).</summary>
    public long MaxImagePixels { get; set; } = DefaultMaxImagePixels;

    public bool IsSent { get; private set; }

    /// <summary>True once the request has completed (on the main thread).</summary>
    public bool IsDone { get; private set; }

    public override bool KeepWaiting => !IsDone;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Why the request failed, or null when it succeeded (or has not finished).</summary>
    public string? Error { get; private set; }

    /// <summary>True when no usable answer came from the server (no connection, time-out, abort, refused address).</summary>
    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    /// <summary>The HTTP status code, 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The answer's status line, for example "HTTP/1.1 204 No Content"; empty when no answer came.</summary>
    public string StatusLine { get; private set; } = string.Empty;

    public IReadOnlyDictionary<string, string> ResponseHeaders => _headers;

    public ulong DownloadedBytes => (ulong)_data.Length;

    public ReadOnlySpan<byte> Data => _data;

    /// <summary>The body as text (by the answer's character set, UTF-8 when it names none).</summary>
    public string Text => _text ??= DecodeText();

    /// <summary>The downloaded image of an image request; null until it succeeded. The caller owns it.</summary>
    public Texture2D? Texture => _texture;

    /// <summary>Raised once on the main thread when the request has completed.</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>Starts the request. Returns the request itself, to be yielded from a routine.</summary>
    public WebRequest Send()
    {
        if (IsSent) throw new InvalidOperationException("A web request can be sent only once.");
        IsSent = true;
        WebRequestSystem.Ensure();
        if (!Application.TryParseWebAddress(Url, out var uri))
        {
            Fail(WebRequestResult.ConnectionError, $"Only http and https addresses can be requested: '{Url}'.");
            FinishInBackground();
            return this;
        }
        _cancel = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, TimeoutSeconds)));
        _ = RunAsync(uri, _cancel.Token);
        return this;
    }

    /// <summary>Stops a running request; it completes with a connection error.</summary>
    public void Abort()
    {
        _abortedByCaller = true;
        try { _cancel?.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        Abort();
        Completed = null;
    }

    private async Task RunAsync(Uri uri, CancellationToken token)
    {
        try
        {
            await ExchangeAsync(uri, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Fail(WebRequestResult.ConnectionError, !_abortedByCaller ? "Request timeout" : "Request aborted");
        }
        catch (HttpRequestException ex)
        {
            Fail(WebRequestResult.ConnectionError, ex.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                _ => ex.Message,
            });
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the request must not end looking like a success with an empty body.
            Fail(WebRequestResult.ConnectionError, $"{ex.GetType().Name}: {ex.Message}");
        }
        finally
        {
            if (Result == WebRequestResult.InProgress) Fail(WebRequestResult.ConnectionError, "The request ended without an answer.");
            FinishInBackground();
        }
    }

    /// <summary>
    /// Sends the GET and follows redirects itself, so that every hop is checked: only absolute or relative
    /// http and https targets are followed, and at most <see cref="MaxRedirects"/> of them.
    /// </summary>
    private async Task ExchangeAsync(Uri uri, CancellationToken token)
    {
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var answer = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (IsRedirect(answer.StatusCode))
            {
                if (hop >= MaxRedirects)
                {
                    ReadStatus(answer);
                    Fail(WebRequestResult.ProtocolError, $"Too many redirects (more than {MaxRedirects}).");
                    return;
                }
                if (!TryRedirectTarget(uri, answer, out var next, out var why))
                {
                    ReadStatus(answer);
                    Fail(why.StartsWith("No", StringComparison.Ordinal) ? WebRequestResult.ProtocolError : WebRequestResult.ConnectionError, why);
                    return;
                }
                uri = next;
                continue;
            }
            await ReadAnswerAsync(answer, token).ConfigureAwait(false);
            return;
        }
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static bool TryRedirectTarget(Uri from, HttpResponseMessage answer, out Uri next, out string why)
    {
        next = null!;
        var location = answer.Headers.TryGetValues("Location", out var values) ? values.FirstOrDefault() : null;
        if (string.IsNullOrWhiteSpace(location))
        {
            why = $"No address to follow in the redirect ({(int)answer.StatusCode}).";
            return false;
        }
        if (!Uri.TryCreate(from, location.Trim(), out var target) || !Application.TryParseWebAddress(target.AbsoluteUri, out next))
        {
            why = "Refused a redirect to a target that is not an http or https address.";
            return false;
        }
        why = string.Empty;
        return true;
    }

    private void ReadStatus(HttpResponseMessage answer)
    {
        ResponseCode = (int)answer.StatusCode;
        StatusLine = $"HTTP/{answer.Version.Major}.{answer.Version.Minor} {(int)answer.StatusCode} {answer.ReasonPhrase ?? ReasonOf(answer.StatusCode)}".TrimEnd();
        _headers.Clear();
        _headers["STATUS"] = StatusLine;
        CopyHeaders(answer.Headers);
        CopyHeaders(answer.Content.Headers);
    }

    private async Task ReadAnswerAsync(HttpResponseMessage answer, CancellationToken token)
    {
        ReadStatus(answer);
        if (answer.Content.Headers.ContentLength is long declared && declared > MaxResponseBytes)
        {
            Fail(WebRequestResult.DataProcessingError, $"The answer is too large ({declared} bytes; at most {MaxResponseBytes}).");
            return;
        }
        await using (var body = await answer.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
        {
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > MaxResponseBytes)
                {
                    Fail(WebRequestResult.DataProcessingError, $"The answer is too large (more than {MaxResponseBytes} bytes).");
                    return;
                }
                buffer.Write(chunk, 0, n);
            }
            _data = buffer.ToArray();
        }

        if (!answer.IsSuccessStatusCode)
        {
            Fail(WebRequestResult.ProtocolError, StatusLine);
            return;
        }
        if (_isImage) DecodeImage();
        if (Error is null) Result = WebRequestResult.Success;
    }

    private void DecodeImage()
    {
        if (!ImageHeader.TryReadSize(_data, out int w, out int h))
        {
            Fail(WebRequestResult.DataProcessingError, "The answer is not a PNG or JPEG image.");
            return;
        }
        if (!ImageCodec.WithinLimits(w, h, MaxImagePixels))
        {
            Fail(WebRequestResult.DataProcessingError, $"The image is too large ({w} x {h} pixels).");
            return;
        }
        if (!ImageCodec.TryDecode(_data, MaxImagePixels, out int dw, out int dh, out var rgba))
        {
            Fail(WebRequestResult.DataProcessingError, "The image could not be decoded.");
            return;
        }
        _imageWidth = dw;
        _imageHeight = dh;
        _imageRgba = rgba;
    }

    private void Fail(WebRequestResult result, string error)
    {
        if (Error is not null) return;
        Result = result;
        Error = error;
    }

    private void FinishInBackground()
    {
        if (_finishedInBackground) return;
        _finishedInBackground = true;
        s_completed.Enqueue(this);
    }

    /// <summary>Main thread: hands every request finished in the background to its waiters.</summary>
    internal static void DeliverCompleted()
    {
        while (s_completed.TryDequeue(out var r)) r.CompleteOnMainThread();
    }

    private void CompleteOnMainThread()
    {
        if (_imageRgba is not null && Error is null)
        {
            var texture = new Texture2D(_imageWidth, _imageHeight, Path.GetFileName(Url));
            _imageRgba.CopyTo(texture.PixelsForWriting);
            texture.Apply();
            _texture = texture;
            _imageRgba = null;
        }
        _cancel?.Dispose();
        _cancel = null;
        IsDone = true;
        var handlers = Completed;
        Completed = null;
        if (handlers is null) return;
        try { handlers(this); }
        catch (Exception ex) { Log.Log.Exception(ex); }
    }

    private void CopyHeaders(HttpHeaders headers)
    {
        foreach (var h in headers) _headers[h.Key] = string.Join(", ", h.Value);
    }

    private string DecodeText()
    {
        if (_data.Length == 0) return string.Empty;
        Encoding encoding = Encoding.UTF8;
        if (_headers.TryGetValue("Content-Type", out var type) && MediaTypeHeaderValue.TryParse(type, out var media) && media.CharSet is { Length: > 0 } cs)
        {
            try { encoding = Encoding.GetEncoding(cs.Trim('"')); }
            catch (ArgumentException) { }
        }
        return encoding.GetString(_data);
    }

    private static string ReasonOf(HttpStatusCode code) => code.ToString();

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Redirects are followed by the request itself, which checks where each one leads.
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(10),
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            MaxResponseHeadersLength = 64,
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd($"{Application.ProductName.Replace(' ', '-')}/{Application.Version}");
        return client;
    }
}
