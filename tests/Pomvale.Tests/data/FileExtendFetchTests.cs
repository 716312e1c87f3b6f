/*
 * Runs FileExtend's HTTP fetches for text, bytes, audio, textures, sprites, JSON and files, and
 * its loading of packaged resources. The constructor registers canned answers on a local server; a
 * test then passes a routine to Run, which starts it on the world and steps frames until it is
 * done. Results arrive through callbacks that write to locals, so the asserts after Run read final
 * values. Status 1 means success and -1 failure. Log lines and the server's hit counts show what
 * happened along the way.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Tests.Data;

/// <summary>The fetches against a local server, each polled a frame at a time on a stepped world.</summary>
public sealed class FileExtendFetchTests : TempDataFolder
{
    private readonly LocalHttpServer server = new();
    private readonly World world = new();

    /// <summary>
    /// Filled from JSON by field name, so the lower-case names must match the keys served at
    /// /data.json.
    /// </summary>
    public sealed class Payload { public string? title; public int count; public List<int>? values; }

    public FileExtendFetchTests()
    {
        // The é takes two bytes in UTF-8, so decoding with a single-byte charset would not give
        // back the expected text.
        server.Add("/text", new(200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("héllo")));
        server.Add("/bytes", new(200, "application/octet-stream", [0, 1, 2, 250, 255]));
        server.Add("/sound.wav", new(200, "audio/wav", MediaFixtures.Wav()));
        server.Add("/picture.png", new(200, "image/png", MediaFixtures.Png()));
        // Sent with status 200 and an image type, so the failure expected for it has to come from
        // decoding, not from HTTP.
        server.Add("/broken.png", new(200, "image/png", [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]));
        server.Add("/data.json", new(200, "application/json", """{ "title": "t", "count": 3, "values": [1, 2] }"""u8.ToArray()));
        server.Add("/bad.json", new(200, "application/json", """{ "title": """u8.ToArray()));
        // The delay exceeds both the 1 second timeout its test passes and Run's 15 second limit,
        // so a fetch that ignored its timeout would fail in Run instead of passing late.
        server.Add("/slow", new(200, "text/plain", "late"u8.ToArray(), delayMs: 20_000));
        server.Add("/error", new(500, "text/plain", "boom"u8.ToArray()));
        // 256 KB in 16 KB chunks makes 16 chunks, 5 ms apart, which leaves time for progress
        // values strictly between 0 and 1.
        server.Add("/big.bin", new(200, "application/octet-stream", Enumerable.Range(0, 256 * 1024).Select(i => (byte)i).ToArray(), chunk: 16 * 1024, chunkDelayMs: 5));
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    /// <summary>Runs a routine, stepping frames until it ends (the fetch itself runs on the network).</summary>
    private int Run(IEnumerator routine, double limitSeconds = 15)
    {
        var co = world.Routines.Start(routine);
        var watch = Stopwatch.StartNew();
        var frames = 0;
        while (!co.IsDone)
        {
            // The limit is wall time because the network does not follow the world's stepped
            // clock; without it a routine that never ends would hang the test run.
            Assert.True(watch.Elapsed.TotalSeconds < limitSeconds, "routine did not finish");
            world.Step(1 / 60.0);
            frames++;
            // Frames are stepped without sleeping, so the thread offers its time to the network
            // work between them.
            Thread.Yield();
        }
        return frames;
    }

    /// <summary>
    /// Computed afresh on each read from the whole log, so errors from earlier fetches in the same
    /// test are still included.
    /// </summary>
    private List<string> Errors => [.. Logs.Where(l => l.level == LogLevel.Error).Select(l => l.text)];

    [Fact]
    public void Text_bytes_audio_texture_sprite_and_json()
    {
        (int, string?) text = default;
        // Run returns 0 for a routine that is done as soon as it starts, so at least 1 shows that
        // the fetch spans a frame.
        Assert.True(Run(FileExtend.DoGetString((s, t) => text = (s, t), server.Url("/text"), "", 30)) >= 1);
        Assert.Equal((1, "héllo"), text);
        Assert.Contains("DoGetString DONE " + server.Url("/text"), Lines("DoGetString"));

        (int, byte[]?) bytes = default;
        Run(FileExtend.DoGetBytes((s, b) => bytes = (s, b), server.Url("/bytes"), "", 30));
        Assert.Equal(1, bytes.Item1);
        Assert.Equal([0, 1, 2, 250, 255], bytes.Item2!);

        (int status, AudioClip? clip) audio = default;
        // Mpeg is requested while the server sends WAV, yet a decoded clip is expected: the
        // argument must not stop the content from being decoded.
        Run(FileExtend.DoGetAudio((s, c) => audio = (s, c), server.Url("/sound.wav"), "", 30, FileExtend.AudioType.Mpeg));
        Assert.Equal((1, 441, 1, 44100), (audio.status, audio.clip!.frameCount, audio.clip.channels, audio.clip.frequency));
        Assert.Equal("sound", audio.clip.name);

        (int status, Texture2D? tex) picture = default;
        Run(FileExtend.DoGetTexture((s, t) => picture = (s, t), server.Url("/picture.png"), "", 30));
        Assert.Equal((1, 2, 2), (picture.status, picture.tex!.width, picture.tex.height));
        // Four bytes per pixel make 16 for a 2 by 2 picture, so 12..16 is the last pixel in the
        // array.
        Assert.Equal(new byte[] { 80, 80, 200, 255 }, picture.tex.rgba[12..16]);

        Sprite? sprite = null;
        Run(FileExtend.DoLoadSprite(server.Url("/picture.png"), s => sprite = s));
        Assert.Equal((new Rect(0, 0, 2, 2), System.Numerics.Vector2.Zero), (sprite!.rect, sprite.pivot));

        (int status, Payload? p) json = default;
        Run(FileExtend.DoDownloadJson<Payload>((s, p) => json = (s, p), server.Url("/data.json")));
        Assert.Equal((1, "t", 3), (json.status, json.p!.title, json.p.count));
        Assert.Equal([1, 2], json.p.values);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Error_status_bad_content_and_time_out_report_a_failure_with_their_lines()
    {
        var url = server.Url("/error");
        var statuses = new List<int>();
        Run(FileExtend.DoGetString((s, t) => { statuses.Add(s); Assert.Null(t); }, url, "", 30));
        Run(FileExtend.DoGetBytes((s, _) => statuses.Add(s), url, "", 30));
        Run(FileExtend.DoGetTexture((s, _) => statuses.Add(s), url, "", 30));
        Run(FileExtend.DoGetAudio((s, _) => statuses.Add(s), url, "", 30, FileExtend.AudioType.Mpeg));
        // Starts out non-null, so the null seen afterwards can only come from the callback.
        Sprite? sprite = Sprite1();
        Run(FileExtend.DoLoadSprite(url, s => sprite = s));
        Assert.Null(sprite);
        // Four entries for four fetches: each callback ran exactly once. DoLoadSprite passes no
        // status and is judged by its null sprite.
        Assert.Equal([-1, -1, -1, -1], statuses);
        var errors = Errors;
        Assert.Contains("HTTP/1.1 500 Internal Server Error", errors);
        foreach (var op in new[] { "DoGetString", "DoGetBytes", "DoGetTexture" }) Assert.Contains(op + " FAIL " + url, errors);
        // Audio logs differently from the other three: its error line carries the HTTP status, and
        // the URL goes to an info line.
        Assert.Contains("DoGetAudio FAIL HTTP/1.1 500 Internal Server Error", errors);
        Assert.Contains(Logs, l => l.level == LogLevel.Info && l.text == "DoGetAudio FAIL " + url);

        statuses.Clear();
        Run(FileExtend.DoGetTexture((s, _) => statuses.Add(s), server.Url("/broken.png"), "", 30));
        Run(FileExtend.DoGetAudio((s, _) => statuses.Add(s), server.Url("/text"), "", 30, FileExtend.AudioType.Wav));
        Run(FileExtend.DoDownloadJson<Payload>((s, _) => statuses.Add(s), server.Url("/bad.json")));
        // Nothing is expected to listen on this port, so the failure comes from connecting and
        // there is no HTTP status to report.
        Run(FileExtend.DoGetString((s, _) => statuses.Add(s), "http://127.0.0.1:1/closed", "", 30));
        Assert.Equal([-1, -1, -1, -1], statuses);
        Assert.Contains(Errors, e => e.StartsWith("DoDownloadJson FAIL ") && !e.Contains(server.Url("/bad.json")));

        statuses.Clear();
        var watch = Stopwatch.StartNew();
        Run(FileExtend.DoGetString((s, _) => statuses.Add(s), server.Url("/slow"), "", 1));
        Assert.Equal([-1], statuses);
        // The lower bound shows the fetch really waited for its 1 second timeout, with some slack
        // for timers; the upper one stays well below the server's 20 second delay.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 10);
        Assert.Contains("Request timeout", Errors);
    }

    private static Sprite? Sprite1() => new("x", new Rect(0, 0, 1, 1), System.Numerics.Vector2.Zero);

    [Fact]
    public void Download_to_a_file_reports_progress_and_the_path()
    {
        var progress = new List<(int, float)>();
        // Kept in a variable so that the same delegate can be removed in the finally block. The
        // event is static, and a handler left on it would go on receiving progress from other
        // downloads.
        Action<int, float> h = (s, p) => progress.Add((s, p));
        FileExtend.OnProcessChanged += h;
        (int status, string? path) result = default;
        try
        {
            Run(FileExtend.DoDownloadFile((s, p) => result = (s, p), server.Url("/big.bin"), "cache/big.bin", 30));
        }
        finally
        {
            FileExtend.OnProcessChanged -= h;
        }
        Assert.Equal((1, File("cache/big.bin")), result);
        Assert.Equal(256 * 1024, new FileInfo(File("cache/big.bin")).Length);
        Assert.NotEmpty(progress);
        // Status 0 marks a download still under way, as opposed to the final 1 or -1.
        Assert.All(progress, p => Assert.Equal(0, p.Item1));
        // Comparing the values with their sorted copy proves they never fall: 0.25, 0.5, 0.5
        // passes, while 0.5, 0.25 fails.
        Assert.Equal(progress.Select(p => p.Item2).Order(), progress.Select(p => p.Item2));
        Assert.Contains(progress, p => p.Item2 > 0 && p.Item2 < 1);
        Assert.Contains("DoDownloadFile path" + File("cache/big.bin"), Lines("DoDownloadFile"));
        Assert.Contains("File successfully downloaded and saved to " + File("cache/big.bin"), Lines("File successfully"));

        (int status, string? error) failed = default;
        Run(FileExtend.DoDownloadFile((s, e) => failed = (s, e), server.Url("/error"), "cache/err.bin", 30));
        // On failure the second callback value carries the error text where a success carries the
        // full path.
        Assert.Equal((-1, "HTTP/1.1 500 Internal Server Error"), failed);
        Assert.False(System.IO.File.Exists(File("cache/err.bin")));
    }

    [Fact]
    public void Get_file_downloads_once_then_reads_the_disk_and_retries_exactly_once()
    {
        (int, string?) first = default, second = default;
        Run(FileExtend.DoGetFile<string>((s, t) => first = (s, t), server.Url("/text"), "t.txt", 30, autoRetry: true));
        Run(FileExtend.DoGetFile<string>((s, t) => second = (s, t), server.Url("/text"), "t.txt", 30, autoRetry: true));
        Assert.Equal((1, "héllo"), first);
        Assert.Equal((1, "héllo"), second);
        // Two calls but one request: the second was answered from the t.txt that the first one
        // saved.
        Assert.Equal(1, server.hits["/text"]);

        (int, byte[]?) failed = default;
        Run(FileExtend.DoGetFile<byte[]>((s, b) => failed = (s, b), server.Url("/error"), "e.bin", 30, autoRetry: true));
        Assert.Equal(-1, failed.Item1);
        Assert.Null(failed.Item2);
        // The first attempt plus one retry makes 2 hits. The call below without retry adds one
        // more for 3, which also shows that the failures left no e.bin to be taken for a saved
        // answer.
        Assert.Equal(2, server.hits["/error"]);
        Run(FileExtend.DoGetFile<byte[]>((s, b) => failed = (s, b), server.Url("/error"), "e.bin", 30, autoRetry: false));
        Assert.Equal(3, server.hits["/error"]);

        var status = 0;
        Run(FileExtend.DoLoadFile<Counter>((s, _) => status = s, server.Url("/text"), "", 30));
        Assert.Equal(-1, status);
        Assert.False(server.hits.ContainsKey("/none"));
    }

    [Fact]
    public void Packaged_assets_now_and_across_frames()
    {
        AssetsFolder.Use();
        (int, TextAsset?) now = default;
        // Loads within the call, so the result can be read at once without stepping frames through
        // Run.
        FileExtend.LoadResource<TextAsset>((s, a) => now = (s, a), "data/config");
        Assert.Equal(1, now.Item1);
        Assert.Contains("gameLevelSpeed", now.Item2!.text);
        (int, byte[]?) raw = default;
        FileExtend.LoadResource<byte[]>((s, b) => raw = (s, b), "data/config");
        Assert.Equal(now.Item2.bytes, raw.Item2);

        (int, TextAsset?) missing = default;
        FileExtend.LoadResource<TextAsset>((s, a) => missing = (s, a), "data/nothing");
        Assert.Equal(-1, missing.Item1);
        Assert.Null(missing.Item2);
        Assert.Contains("There is no file with the name [data/nothing] in any of the Resources folders.\n Check that the spelling of the fileName (without the extension) is correct or if the file exists in under a Resources folder", Errors);

        (int, TextAsset?) later = default;
        Run(FileExtend.DoLoadResourceAsync<TextAsset>((s, a) => later = (s, a), "data/skins"));
        Assert.Equal(1, later.Item1);
        (int, byte[]?) unsupported = default;
        // Raw bytes are served by LoadResource above but refused by the routine that loads across
        // frames, although the asset exists.
        Run(FileExtend.DoLoadResourceAsync<byte[]>((s, b) => unsupported = (s, b), "data/skins"));
        Assert.Equal(-1, unsupported.Item1);

        // Starts at a value that is neither success nor failure, so the -1 proves that the
        // callback ran.
        var local = -2;
        FileExtend.LoadFile(s => local = s, "anything");
        Assert.Equal(-1, local);
    }
}
