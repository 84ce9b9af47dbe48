using System.Net;
using System.Text;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Net;

/// <summary>What a download hands back besides its bytes.</summary>
public enum DownloadKind { Text, Bytes, Picture }

/// <summary>
/// Text, bytes or a picture from http, https or the game's bundled files ("bundle:path/in/bundle").
/// The transfer and any decoding run on a worker; the result appears on the main thread when the
/// download is polled there — a routine that yields it resumes once it is done. Failures never
/// throw: they leave <see cref="Error"/> set.
/// </summary>
public sealed class Download : IWait
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const long DefaultMaxBytes = 8L * 1024 * 1024;
    public const long XmlMaxBytes = 1L * 1024 * 1024;
    public const int MaxRedirects = 5;
    public const string BundleScheme = "bundle:";

    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = MaxRedirects,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    readonly int mainThread = Environment.CurrentManagedThreadId;
    readonly CancellationTokenSource cancel = new();

    // Written by the worker before `finished` is raised; copied out on the main thread.
    string? workError, workText;
    byte[]? workBytes;
    Picture? workPicture;
    int workStatus;
    int finished;
    bool published;

    public string Url { get; }
    public DownloadKind Kind { get; }
    public TimeSpan Timeout { get; }
    public long MaxBytes { get; }

    /// <summary>Null on success, else what went wrong.</summary>
    public string? Error { get; private set; }
    /// <summary>The body as text (text downloads).</summary>
    public string? Text { get; private set; }
    /// <summary>The body as it arrived.</summary>
    public byte[]? Bytes { get; private set; }
    /// <summary>The decoded picture (picture downloads).</summary>
    public Picture? Picture { get; private set; }
    /// <summary>The HTTP status; 0 for bundled files and for failures before an answer.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Whether the result has arrived; asking on the main thread is what delivers it.</summary>
    public bool IsDone
    {
        get
        {
            Poll();
            return published;
        }
    }

    public bool Succeeded => IsDone && Error == null;

    /// <summary>The worker has finished (the result may not be handed over yet).</summary>
    internal bool Arrived => Volatile.Read(ref finished) != 0;

    bool IWait.KeepWaiting => !IsDone;

    Download(string url, DownloadKind kind, TimeSpan? timeout, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Kind = kind;
        Timeout = timeout ?? DefaultTimeout;
        MaxBytes = maxBytes;
        if (Timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), "a download's time-out must be above 0");
        if (maxBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxBytes), "a download's size cap must be above 0");
    }

    public static Download GetText(string url, TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes) =>
        Start(new Download(url, DownloadKind.Text, timeout, maxBytes));

    /// <summary>A text download with the smaller cap for XML documents.</summary>
    public static Download GetXml(string url, TimeSpan? timeout = null) =>
        Start(new Download(url, DownloadKind.Text, timeout, XmlMaxBytes));

    public static Download GetBytes(string url, TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes) =>
        Start(new Download(url, DownloadKind.Bytes, timeout, maxBytes));

    /// <summary>Downloads and decodes a PNG or JPEG picture; a damaged picture gives an error text.</summary>
    public static Download GetPicture(string url, TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes) =>
        Start(new Download(url, DownloadKind.Picture, timeout, maxBytes));

    /// <summary>Gives up on the download; it finishes with an error at the next poll.</summary>
    public void Cancel()
    {
        if (Volatile.Read(ref finished) != 0) return;
        userCancelled = true;
        try { cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    static Download Start(Download d)
    {
        _ = Task.Run(d.Work);
        return d;
    }

    async Task Work()
    {
        try
        {
            cancel.CancelAfter(Timeout);
            byte[]? body = Url.StartsWith(BundleScheme, StringComparison.OrdinalIgnoreCase)
                ? ReadBundled()
                : await Fetch().ConfigureAwait(false);
            if (body != null) Decode(body);
        }
        catch (OperationCanceledException)
        {
            workError = userCancelled ? "cancelled" : $"timed out after {Timeout.TotalSeconds:0.###} s";
        }
        catch (HttpRequestException e)
        {
            workError = "could not download: " + e.Message;
        }
        catch (Exception e)
        {
            workError = $"download failed: {e.GetType().Name}: {e.Message}";
        }
        finally
        {
            Volatile.Write(ref finished, 1);
            cancel.Dispose();
        }
    }

    async Task<byte[]?> Fetch()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            workError = $"only http, https and {BundleScheme} addresses can be downloaded, not '{Url}'";
            return null;
        }
        var token = cancel.Token;
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        request.Headers.TryAddWithoutValidation("User-Agent", UserAgent);
        using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        workStatus = (int)response.StatusCode;
        if (workStatus is >= 300 and < 400)
        {
            workError = $"HTTP {workStatus}: redirect not followed (at most {MaxRedirects}, never from https to http)";
            return null;
        }
        if (!response.IsSuccessStatusCode)
        {
            workError = $"HTTP {workStatus} {response.ReasonPhrase}".TrimEnd();
            return null;
        }
        long? length = response.Content.Headers.ContentLength;
        if (length > MaxBytes)
        {
            workError = OverCap();
            return null;
        }
        charset = response.Content.Headers.ContentType?.CharSet;
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        return await ReadCapped(stream, length, token).ConfigureAwait(false);
    }

    string? charset;
    volatile bool userCancelled;

    async Task<byte[]?> ReadCapped(Stream stream, long? length, CancellationToken token)
    {
        using var body = new MemoryStream((int)Math.Min(length ?? 16 * 1024, MaxBytes));
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + n > MaxBytes)
            {
                workError = OverCap();
                return null;
            }
            body.Write(chunk, 0, n);
        }
        return body.ToArray();
    }

    byte[]? ReadBundled()
    {
        string relative = Url[BundleScheme.Length..].TrimStart('/');
        string? path = BundlePath.Resolve(relative, out string? refused);
        if (path == null)
        {
            workError = refused;
            return null;
        }
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            workError = $"'{relative}' is not in the bundle";
            return null;
        }
        if (info.Length > MaxBytes)
        {
            workError = OverCap();
            return null;
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 16 * 1024);
        return ReadCapped(stream, info.Length, cancel.Token).GetAwaiter().GetResult();
    }

    void Decode(byte[] body)
    {
        workBytes = body;
        switch (Kind)
        {
            case DownloadKind.Text:
                workText = DecodeText(body, charset);
                break;
            case DownloadKind.Picture:
                if (Picture.TryDecode(body, out var picture, out var error)) workPicture = picture;
                else workError = error;
                break;
        }
    }

    static string DecodeText(byte[] body, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { }
        }
        // A byte-order mark wins over the header; without one, the header's charset (else UTF-8).
        int skip = 0;
        if (body.Length >= 3 && body[0] == 0xEF && body[1] == 0xBB && body[2] == 0xBF) { encoding = Encoding.UTF8; skip = 3; }
        else if (body.Length >= 2 && body[0] == 0xFF && body[1] == 0xFE) { encoding = Encoding.Unicode; skip = 2; }
        else if (body.Length >= 2 && body[0] == 0xFE && body[1] == 0xFF) { encoding = Encoding.BigEndianUnicode; skip = 2; }
        return encoding.GetString(body, skip, body.Length - skip);
    }

    string OverCap() => $"body over the size cap of {MaxBytes} bytes";

    static string UserAgent
    {
        get
        {
            var name = new StringBuilder();
            foreach (char c in Application.ProductName)
                if (char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_') name.Append(c);
            return (name.Length > 0 ? name.ToString() : "Game") + "/1.0";
        }
    }

    void Poll()
    {
        if (published || Volatile.Read(ref finished) == 0 || Environment.CurrentManagedThreadId != mainThread) return;
        published = true;
        Error = workError;
        Text = workText;
        Bytes = workBytes;
        Picture = workPicture;
        StatusCode = workStatus;
        if (Error != null) Log.Warning($"download of {Url} failed: {Error}");
    }

    public override string ToString() => $"download of {Url} ({(published ? Error ?? "done" : "running")})";
}
