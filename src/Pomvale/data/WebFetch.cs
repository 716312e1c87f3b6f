using System.Net;
using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>
/// One fetch running in the background (an HTTP(S) GET, or a local file by path or file:// URL). The frame
/// thread polls <see cref="isDone"/> once per frame; the result fields are complete once it reads true.
/// </summary>
internal sealed class WebFetch
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private volatile bool done;
    private float progressValue;

    public bool isDone => done;
    public byte[]? bytes { get; private set; }
    public string? error { get; private set; }
    public float progress => Volatile.Read(ref progressValue);

    /// <summary>Starts fetching <paramref name="url"/>; with <paramref name="toFile"/> the body goes to that file.</summary>
    public static WebFetch Start(string url, int timeOutSeconds, string? toFile = null)
    {
        var f = new WebFetch();
        _ = Task.Run(() => f.Run(url, timeOutSeconds, toFile));
        return f;
    }

    private async Task Run(string url, int timeOutSeconds, string? toFile)
    {
        using var cts = timeOutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeOutSeconds)) : new CancellationTokenSource();
        try
        {
            if (LocalPath(url) is { } local) await ReadLocal(local, toFile, cts.Token);
            else if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                await ReadHttp(uri, toFile, cts.Token);
            else error = "Cannot connect to destination host: unsupported URL '" + url + "'";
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
