using System.Net;
using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>
/// One fetch running in the background (an HTTP(S) GET, or a local file by path or file:// URL). The frame
/// thread polls <see cref="isDone"/> once per frame; the result fields are complete once it reads true. A fetch that
/// is done can be started again (<see cref="Begin"/>): it is its own pool work item, so starting makes nothing on the
/// frame thread.
/// </summary>
internal sealed class WebFetch : IThreadPoolWorkItem
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private volatile bool done = true;
    private float progressValue;
    private string url = "";
    private int timeOutSeconds;
    private string? toFile;
    private bool decodePicture;

    public bool isDone => done;
    public byte[]? bytes { get; private set; }
    public string? error { get; private set; }
    public float progress => Volatile.Read(ref progressValue);

    /// <summary>The body decoded as a picture, for a fetch begun with decodePicture (none on an error).</summary>
    public Texture2D? picture { get; private set; }

    /// <summary>Starts fetching <paramref name="url"/>; with <paramref name="toFile"/> the body goes to that file.</summary>
    public static WebFetch Start(string url, int timeOutSeconds, string? toFile = null)
    {
        var f = new WebFetch();
        f.Begin(url, timeOutSeconds, toFile);
        return f;
    }

    /// <summary>
    /// Starts this fetch (again, once done). With <paramref name="decodePicture"/> the body is decoded as a picture
    /// on the pool thread too, since a screen-sized one takes a frame or more.
    /// </summary>
    public void Begin(string url, int timeOutSeconds, string? toFile = null, bool decodePicture = false)
    {
        if (!done) throw new InvalidOperationException("the fetch is still running");
        (this.url, this.timeOutSeconds, this.toFile, this.decodePicture) = (url, timeOutSeconds, toFile, decodePicture);
        (bytes, error, picture) = (null, null, null);
        Volatile.Write(ref progressValue, 0f);
        done = false;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute() => _ = Run(url, timeOutSeconds, toFile);

    private async Task Run(string url, int timeOutSeconds, string? toFile)
    {
        using var cts = timeOutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeOutSeconds)) : new CancellationTokenSource();
        try
        {
            if (LocalPath(url) is { } local) await ReadLocal(local, toFile, cts.Token);
            else if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                await ReadHttp(uri, toFile, cts.Token);
            else error = "Cannot connect to destination host: unsupported URL '" + url + "'";
            if (decodePicture && error is null)
            {
                if (FileExtend.TryDecodeTexture(url, bytes!, out var decoded, out var decodeError)) picture = decoded;
                else error = decodeError;
            }
        }
        catch (OperationCanceledException)
        {
            error = "Request timeout";
        }
        catch (HttpRequestException ex)
        {
            error = "Cannot connect to destination host: " + ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error = ex.Message;
        }
        finally
        {
            if (error is not null) bytes = null;
            done = true;
        }
    }

    private static string? LocalPath(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.LocalPath : url["file://".Length..];
        return Path.IsPathFullyQualified(url) ? url : null;
    }

    private async Task ReadLocal(string path, string? toFile, CancellationToken ct)
    {
        if (!File.Exists(path)) { error = "Cannot open file: " + path + " not found"; return; }
        if (toFile is null) bytes = await File.ReadAllBytesAsync(path, ct);
        else
        {
            await using var src = File.OpenRead(path);
            await CopyToFile(src, src.Length, toFile, ct);
        }
        Volatile.Write(ref progressValue, 1f);
    }

    private async Task ReadHttp(Uri uri, string? toFile, CancellationToken ct)
    {
        using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, ct);
        if (!response.IsSuccessStatusCode)
        {
            error = "HTTP/" + response.Version.ToString(2) + " " + (int)response.StatusCode + " " + response.ReasonPhrase;
            return;
        }
        await using var body = await response.Content.ReadAsStreamAsync(ct);
        var length = response.Content.Headers.ContentLength ?? -1;
        if (toFile is null)
        {
            using var ms = length > 0 && length < 64 * 1024 * 1024 ? new MemoryStream((int)length) : new MemoryStream();
            await Copy(body, ms, length, ct);
            bytes = ms.ToArray();
        }
        else await CopyToFile(body, length, toFile, ct);
        Volatile.Write(ref progressValue, 1f);
    }

    /// <summary>Downloads into a temporary file that replaces the target only when complete, so a failed
    /// download never leaves a truncated file that later loads as if it were whole.</summary>
    private async Task CopyToFile(Stream src, long length, string toFile, CancellationToken ct)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(toFile));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // A fresh name, created exclusively: nothing planted in the folder is ever written through.
        var part = toFile + "." + Guid.NewGuid().ToString("N")[..12] + ".part";
        try
        {
            await using (var dst = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                await Copy(src, dst, length, ct);
            File.Move(part, toFile, overwrite: true);
        }
        finally
        {
            if (File.Exists(part)) File.Delete(part);
        }
    }

    private async Task Copy(Stream src, Stream dst, long length, CancellationToken ct)
    {
        var buffer = new byte[81920];
        long total = 0;
        int n;
        while ((n = await src.ReadAsync(buffer, ct)) > 0)
        {
            await dst.WriteAsync(buffer.AsMemory(0, n), ct);
            total += n;
            if (length > 0) Volatile.Write(ref progressValue, Math.Min(1f, (float)((double)total / length)));
        }
    }
}
