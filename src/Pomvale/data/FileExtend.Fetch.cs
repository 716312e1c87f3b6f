/*
 * Loads packaged assets and fetches text, bytes, sound, pictures, JSON and files by URL, answering
 * through a callback that takes a Status number and a value. Most routines are iterators: nothing
 * in them runs until the first step, then they yield null while a WebFetch or pool task is under
 * way, so the stepping thread isn't blocked, and answer once it is done. Several yield another
 * routine and read what its callback left behind, so whatever drives them must run a yielded
 * IEnumerator to its end before stepping the outer one again. Failures are logged before the
 * callback hears of them.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using Pomvale.Engine;
using StbImageSharp;

namespace Pomvale.Data;

public static partial class FileExtend
{
    /// <summary>The encoding a fetch asks for; the desktop decoder recognises the content itself.</summary>
    public enum AudioType { Unknown = 0, Mpeg = 1, OggVorbis = 2, Wav = 3 }

    /// <summary>
    /// DoLoadFile passes this on in place of the time-out its own caller gave.
    /// </summary>
    public const int DefaultTimeOut = 3000;

    /// <summary>Pictures larger than this on a side are refused before decoding.</summary>
    public const int MaxTextureSide = 8192;

    /// <summary>
    /// Public fields are filled as well as properties, and names must match in case: "Score" in the
    /// document does not fill a member called score.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true, PropertyNameCaseInsensitive = false };

    private static string MissingResource(string fileName) =>
        "There is no file with the name [" + fileName + "] in any of the Resources folders.\n Check that the spelling of the fileName (without the extension) is correct or if the file exists in under a Resources folder";

    // ---- packaged assets ----

    public static void LoadResource<T>(Action<int, T?> result, string fileName) where T : class
    {
        // Raw bytes can be asked for here but not in DoLoadResourceAsync, where T as byte[] ends
        // in Fail.
        var asset = LoadPackaged<T>(fileName, allowBytes: true);
        if (asset is null)
        {
            LogError(MissingResource(fileName));
            result((int)Status.Fail, null);
            return;
        }
        result((int)Status.Success, asset);
    }

    public static IEnumerator DoLoadResourceAsync<T>(Action<int, T?> result, string fileName) where T : class
    {
        var load = Task.Run(() => LoadPackaged<T>(fileName, allowBytes: false));
        while (!load.IsCompleted) yield return null;
        // Reading Result of a faulted task would throw out of the routine and leave the callback
        // uncalled, so a load that threw is treated like a missing asset.
        var asset = load.IsCompletedSuccessfully ? load.Result : null;
        if (asset is null)
        {
            LogError(MissingResource(fileName));
            result((int)Status.Fail, null);
            yield break;
        }
        result((int)Status.Success, asset);
    }

    /// <summary>
    /// Chooses by the exact type of T, so a base type or any unlisted type gives null, which the
    /// callers report as a missing resource.
    /// </summary>
    private static T? LoadPackaged<T>(string fileName, bool allowBytes) where T : class
    {
        if (typeof(T) == typeof(TextAsset)) return Assets.Load<TextAsset>(fileName) as T;
        if (typeof(T) == typeof(AudioClip)) return Assets.Load<AudioClip>(fileName) as T;
        if (allowBytes && typeof(T) == typeof(byte[])) return Assets.Load<TextAsset>(fileName)?.bytes as T;
        return null;
    }

    /// <summary>There is no loader for local files by name: reports a failure at once.</summary>
    public static void LoadFile(Action<int>? result, string fileName)
    {
        _ = fileName;
        result?.Invoke((int)Status.Fail);
    }

    // ---- fetches by URL ----

    public static IEnumerator DoGetString(Action<int, string?> result, string url, string fileName, int timeOut)
    {
        _ = fileName;
        var op = WebFetch.Start(url, timeOut);
        while (!op.isDone) yield return null;
        if (op.error is not null)
        {
            LogError(op.error);
            LogError("DoGetString FAIL " + url);
            result((int)Status.Fail, null);
            yield break;
        }
        Log("DoGetString DONE " + url);
        // GetString keeps a byte order mark as the character U+FEFF, which would upset a parser or
        // comparison: the bytes EF BB BF 7B 7D come out as "{}".
        result((int)Status.Success, Encoding.UTF8.GetString(op.bytes!).TrimStart('\uFEFF'));
    }

    public static IEnumerator DoGetBytes(Action<int, byte[]?> result, string url, string fileName, int timeOut)
    {
        _ = fileName;
        var op = WebFetch.Start(url, timeOut);
        while (!op.isDone) yield return null;
        if (op.error is not null)
        {
            LogError(op.error);
            LogError("DoGetBytes FAIL " + url);
            result((int)Status.Fail, null);
            yield break;
        }
        Log("DoGetBytes DONE " + url);
        result((int)Status.Success, op.bytes);
    }

    public static IEnumerator DoGetAudio(Action<int, AudioClip?> result, string url, string fileName, int timeOut, AudioType audioType)
    {
        // Neither value affects the fetch; the decoder gets just the bytes and a name taken from
        // the URL.
        _ = (fileName, audioType);
        var op = WebFetch.Start(url, timeOut);
        while (!op.isDone) yield return null;
        string? error = op.error;
        AudioClip? clip = null;
        if (error is null)
        {
            // AbsolutePath drops the query, so a URL ending in /songs/tune.ogg?v=2 names the clip
            // "tune". Text that is no absolute URL is cut as it stands.
            var name = System.IO.Path.GetFileNameWithoutExtension(Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.AbsolutePath : url);
            clip = op.bytes is null ? null : AudioDecoder.Decode(name, op.bytes);
            // Bytes that arrived but can't be decoded become an error here, so they share the
            // failure branch below and Success comes with a clip.
            if (clip is null) error = "Unable to decode audio of " + op.bytes!.Length + " bytes";
        }
        if (error is not null)
        {
            LogError("DoGetAudio FAIL " + error);
            Log("DoGetAudio FAIL " + url);
            result((int)Status.Fail, null);
            yield break;
        }
        Log("DoGetAudio DONE " + url);
        result((int)Status.Success, clip);
    }

    public static IEnumerator DoGetTexture(Action<int, Texture2D?> result, string url, string fileName, int timeOut)
    {
        _ = fileName;
        // A new object for each call lets fetches overlap; a caller wanting reuse keeps its own
        // TextureFetch and calls Begin again.
        return new TextureFetch().Begin(result, url, timeOut);
    }

    /// <summary>
    /// <see cref="DoGetTexture"/> as a routine that can run again once it has answered: the fetch and the decode run
    /// on a pool thread (a screen-sized picture takes a frame or more to decode), and a caller that fetches the same
    /// picture again and again (the share shot, every level) makes nothing on the frame thread after the first.
    /// </summary>
    internal sealed class TextureFetch : IEnumerator
    {
        private readonly WebFetch fetch = new();
        private Action<int, Texture2D?>? result;
        private string url = "";
        private int timeOut;
        private bool started;
        /// <summary>
        /// The last success line and the URL it was built for; they are replaced together, so the
        /// line always fits its URL.
        /// </summary>
        private string? doneLine, doneUrl;

        /// <summary>Begun and not yet answered (or abandoned by its routine).</summary>
        public bool Busy { get; private set; }

        public object? Current => null;

        /// <summary>
        /// Only records the request; the fetch starts at the first MoveNext. Without the Busy check
        /// a second call would replace the first caller's callback, which would then never be
        /// answered.
        /// </summary>
        public TextureFetch Begin(Action<int, Texture2D?> result, string url, int timeOut)
        {
            if (Busy) throw new InvalidOperationException("the picture fetch is still running");
            (this.result, this.url, this.timeOut, started, Busy) = (result, url, timeOut, false, true);
            return this;
        }

        public bool MoveNext()
        {
            // Steps after the answer end here, so one Begin can't call its callback twice.
            if (!Busy) return false;
            if (!started)
            {
                started = true;
                fetch.Begin(url, timeOut, decodePicture: true);
            }
            if (!fetch.isDone) return true;
            // The callback is taken out and Busy cleared before it is called, so it may call Begin
            // on this same object, and an exception in it doesn't leave the object busy. This step
            // still returns false, so whoever began the new request must step it.
            var then = result!;
            (result, Busy) = (null, false);
            // A fetch whose decode threw something unforeseen ends without a picture or a reason.
            var error = fetch.error ?? (fetch.picture is null ? "Unable to decode picture" : null);
            if (error is not null)
            {
                LogError(error);
                LogError("DoGetTexture FAIL " + url);
                then((int)Status.Fail, null);
                return false;
            }
            // Compares the string objects, not their text: repeating the same one builds no new
            // line, while an equal copy merely rebuilds it.
            if (!ReferenceEquals(doneUrl, url)) (doneUrl, doneLine) = (url, "DoGetTexture DONE " + url);
            Log(doneLine!);
            then((int)Status.Success, fetch.picture);
            return false;
        }

        public void Reset() { }
    }

    internal static bool TryDecodeTexture(string name, byte[] bytes, out Texture2D? texture, out string error)
    {
        texture = null;
        try
        {
            // Reads the size from the header first, so a small file claiming huge dimensions is
            // refused before its pixels take memory. A side of 8192 passes and 8193 doesn't; at
            // four bytes a pixel the largest picture takes 268,435,456 bytes.
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (info is not { } i) { error = "Unsupported picture format (" + bytes.Length + " bytes)"; return false; }
            if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxTextureSide || i.Height > MaxTextureSide)
            {
                error = "Picture size " + i.Width + "x" + i.Height + " out of range";
                return false;
            }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            texture = new Texture2D(name, image.Width, image.Height, image.Data);
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or IOException)
        {
            // Exceptions of other types than those listed pass through to the caller.
            error = "Unable to decode picture: " + ex.Message;
            return false;
        }
    }

    public static IEnumerator DoLoadSprite(string url, Action<Sprite?> result)
    {
        Texture2D? texture = null;
        var status = (int)Status.Fail;
        // The nested routine's callback fills the two locals, which are read once it has ended.
        // Status starts as Fail, so a fetch that never answered counts as failed.
        yield return DoGetTexture((s, t) => { status = s; texture = t; }, url, "", DefaultTimeOut);
        if (status != (int)Status.Success || texture is null)
        {
            result(null);
            yield break;
        }
        Sprite? sprite;
        try
        {
            sprite = new Sprite(texture.name, new Rect(0, 0, texture.width, texture.height), System.Numerics.Vector2.Zero);
        }
        catch (ArgumentException ex)
        {
            // A picture the Sprite refuses is answered with null instead of an exception that
            // would skip the callback.
            Log("DoLoadSprite: " + ex.Message);
            sprite = null;
        }
        result(sprite);
    }

    public static IEnumerator DoDownloadJson<T>(Action<int, T?> result, string url) where T : class
    {
        var op = WebFetch.Start(url, 0);
        while (!op.isDone) yield return null;
        if (op.error is not null)
        {
            LogError(op.error);
            LogError("DoDownloadJson FAIL " + url);
            result((int)Status.Fail, null);
            yield break;
        }
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(op.bytes!, JsonOptions);
            // The document "null" is valid JSON and deserialises to null; throwing sends it
            // through the same failure branch as malformed text, so Success never carries null.
            if (value is null) throw new JsonException("the document is null");
        }
        catch (JsonException ex)
        {
            LogError("DoDownloadJson FAIL " + ex.Message);
            result((int)Status.Fail, null);
            yield break;
        }
        Log("DoDownloadJson DONE " + url);
        result((int)Status.Success, value);
    }

    /// <summary>
    /// The callback's text depends on the status: the saved path on Success, the error message on
    /// Fail.
    /// </summary>
    public static IEnumerator DoDownloadFile(Action<int, string> result, string url, string fileName, int timeOut)
    {
        var path = FileNameToPath(fileName);
        Log("DoDownloadFile path" + path);
        var op = WebFetch.Start(url, timeOut, path);
        var last = 0f;
        while (!op.isDone)
        {
            yield return null;
            var p = op.progress;
            // Reports changes only: readings of 0, 0.4, 0.4 and 1 give two calls, 0.4 and 1. The
            // last value moves on only when someone listens, so a late subscriber still gets the
            // current progress.
            if (p != last && OnProcessChanged is { } handler)
            {
                last = p;
                handler((int)Status.Download, p);
            }
        }
        if (op.error is not null)
        {
            LogError(op.error);
            result((int)Status.Fail, op.error);
            yield break;
        }
        Log("File successfully downloaded and saved to " + path);
        result((int)Status.Success, path);
    }

    public static IEnumerator DoGetFile<T>(Action<int, T?> result, string url, string fileName, int timeOut, bool autoRetry) where T : class
    {
        var path = FileNameToPath(fileName);
        // A file already there is used without asking the server, so a changed remote file isn't
        // noticed until the local one is deleted.
        if (!File.Exists(path))
        {
            var status = (int)Status.Download;
            yield return DoDownloadFile((s, _) => status = s, url, fileName, timeOut);
            // One further attempt at most. A failed download isn't reported to the caller here:
            // the load below runs either way and gives the answer.
            if (status != (int)Status.Success && autoRetry)
            {
                status = (int)Status.Download;
                yield return DoDownloadFile((s, _) => status = s, url, fileName, timeOut);
            }
        }
        if (OperatingSystem.IsAndroid()) path = "file://" + path;
        yield return DoLoadFile(result, path, fileName, timeOut);
    }

    /// <summary>
    /// Not an iterator itself: it picks the routine for T and returns it unstarted. The casts
    /// through "as T" are needed because the compiler can't tell that T is the type just tested.
    /// </summary>
    public static IEnumerator DoLoadFile<T>(Action<int, T?> result, string url, string fileName, int timeOut) where T : class
    {
        _ = timeOut;
        if (typeof(T) == typeof(AudioClip))
            return DoGetAudio((s, v) => result(s, v as T), url, fileName, DefaultTimeOut, AudioType.Mpeg);
        if (typeof(T) == typeof(byte[]))
            return DoGetBytes((s, v) => result(s, v as T), url, fileName, DefaultTimeOut);
        if (typeof(T) == typeof(string))
            return DoGetString((s, v) => result(s, v as T), url, fileName, DefaultTimeOut);
        if (typeof(T) == typeof(Texture2D))
            return DoGetTexture((s, v) => result(s, v as T), url, fileName, DefaultTimeOut);
        // An unsupported type is answered during the call itself, before any step; the empty
        // routine then ends at once.
        result((int)Status.Fail, null);
        return Enumerable.Empty<object>().GetEnumerator();
    }
}
