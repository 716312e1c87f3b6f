using System.Collections;
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>The screen manager's screenshot work: capture, the PNG in the data folder, and the desktop's share.</summary>
internal static class UIScreenshots
{
    // The play field takes a share shot, and the result screen saves it and loads it back, every level: one kept
    // routine of each kind serves them all.
    private static Shot? keptShot;
    private static Save? keptSave;
    private static Load? keptLoad;

    /// <summary>Makes the kept shot and its routine handle ahead of the first capture.</summary>
    public static void Prepare() => (keptShot ??= new Shot()).PrepareHandle();

    /// <summary>Captures the screen at the end of this frame; with <paramref name="save"/>, writes it too and answers.</summary>
    public static void Take(bool save, Action<bool>? onDone, bool destroyOnDone) =>
        KeptRoutine.Take(ref keptShot).Start(save, onDone, destroyOnDone);

    /// <summary>Saves the captured image as the screenshot file at the end of the frame, then answers.</summary>
    public static void StartSave(Action<bool>? onDone, bool destroyOnDone) =>
        KeptRoutine.Take(ref keptSave).Start(onDone, destroyOnDone);

    /// <summary>Loads the screenshot file back as a picture through the file store's picture fetch.</summary>
    public static void StartLoad(Action<Texture2D?> sprite) => KeptRoutine.Take(ref keptLoad).Start(sprite);

    private static string? filePath, fileUrl, fileFolder, fileName;

    /// <summary>The screenshot file's path in the data folder.</summary>
    internal static string FilePath
    {
        get
        {
            Locate();
            return filePath!;
        }
    }

    /// <summary>The same file as a "file://" address, as the picture fetch takes it.</summary>
    private static string FileUrl
    {
        get
        {
            Locate();
            return fileUrl!;
        }
    }

    // Made again only when the data folder or the file name changes, not at every save and load.
    private static void Locate()
    {
        var (folder, name) = (DataFolder.Path, UIManager.screenshotFileName);
        if (filePath is not null && ReferenceEquals(folder, fileFolder) && ReferenceEquals(name, fileName)) return;
        (fileFolder, fileName) = (folder, name);
        filePath = Path.Combine(folder, name);
        fileUrl = "file://" + folder + "/" + name;
    }

    /// <summary>
    /// A routine kept for the next request of its kind: it runs again on its own handle, and a request made while it
    /// is busy gets a new one.
    /// </summary>
    private abstract class KeptRoutine : IEnumerator
    {
        private Coroutine? handle;

        public bool Busy { get; private set; }
        public object? Current { get; protected set; }

        /// <summary><paramref name="kept"/> when it is free, else a new routine (the first one made is the kept one).</summary>
        public static T Take<T>(ref T? kept) where T : KeptRoutine, new()
        {
            var routine = kept is { Busy: false } k ? k : new T();
            kept ??= routine;
            return routine;
        }

        /// <summary>A handle made ahead, so that the first run makes none.</summary>
        public void PrepareHandle() => handle ??= Coroutine.Ended();

        protected void Run()
        {
            Busy = true;
            handle = UIManager.StartRoutine(this, handle);
            if (handle is null) Free();
        }

        /// <summary>Done with this request: the routine forgets it and can be taken again.</summary>
        protected virtual void Free()
        {
            Busy = false;
            Current = null;
        }

        public abstract bool MoveNext();

        public void Reset() { }
    }

    /// <summary>One screenshot on its way: the end of the frame, then the platform's capture and what follows it.</summary>
    private sealed class Shot : KeptRoutine
    {
        private readonly Action<ScreenImage?> captured;
        private bool save, destroyOnDone, waited;
        private Action<bool>? onDone;

        public Shot() => captured = Captured;

        public void Start(bool save, Action<bool>? onDone, bool destroyOnDone)
        {
            (this.save, this.onDone, this.destroyOnDone) = (save, onDone, destroyOnDone);
            waited = false;
            Current = WaitForEndOfFrame.Instance;
            Run();
        }

        public override bool MoveNext()
        {
            if (!waited) return waited = true;
            Platform.Current.CaptureScreen(captured);
            return false;
        }

        // Busy until the capture comes back, after the routine itself has ended.
        private void Captured(ScreenImage? image)
        {
            var (toSave, then, destroy) = (save, onDone, destroyOnDone);
            Free();
            UIManager.screenshotTexture = image;
            if (image is null)
            {
                Log.Warning("[ScreenShot] no frame was captured");
                // A save that cannot happen is a failure the caller hears about, not silence.
                if (toSave) then?.Invoke(false);
                return;
            }
            if (toSave) UIManager.SaveScreenShot(then, destroy);
        }

        protected override void Free()
        {
            onDone = null;
            base.Free();
        }
    }

    /// <summary>The end of the frame, the writer's turn, the PNG written on a pool thread, and the answer.</summary>
    private sealed class Save : KeptRoutine
    {
        private Action<bool>? onDone;
        private bool destroyOnDone;
        private int step;

        public void Start(Action<bool>? onDone, bool destroyOnDone)
        {
            (this.onDone, this.destroyOnDone, step) = (onDone, destroyOnDone, 0);
            Run();
        }

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    if (UIManager.screenshotTexture is null)
                    {
                        Free();
                        return false;
                    }
                    step = 1;
                    Current = WaitForEndOfFrame.Instance;
                    return true;
                case 1:
                    // One file, one writer: a save asked for while another is written waits its turn.
                    Current = null;
                    var write = savedPng ??= new PngWrite();
                    if (write.Busy) return true;
                    if (UIManager.screenshotTexture is not { } image)
                    {
                        Log.Error("[SaveScreenShot] the captured image was released");
                        return Answer(false);
                    }
                    write.Start(image, FilePath);
                    step = 2;
                    return true;
                default:
                    // Encoding a whole frame takes a fifth of a second: the result screen keeps moving meanwhile.
                    if (savedPng!.Busy) return true;
                    if (savedPng.Error is { } error)
                    {
                        Log.Error("[SaveScreenShot] " + error);
                        return Answer(false);
                    }
                    if (destroyOnDone) UIManager.screenshotTexture = null;
                    return Answer(true);
            }
        }

        private bool Answer(bool ok)
        {
            var then = onDone;
            Free();
            then?.Invoke(ok);
            return false;
        }

        protected override void Free()
        {
            onDone = null;
            base.Free();
        }
    }

    /// <summary>The screenshot file fetched as a picture (read and decoded on a pool thread), handed to the caller.</summary>
    private sealed class Load : KeptRoutine
    {
        private readonly Action<int, Texture2D?> fetched;
        private FileExtend.TextureFetch fetch = new();
        private Action<Texture2D?>? sprite;
        private Texture2D? picture;
        private bool asked;

        public Load() => fetched = (_, t) => picture = t;

        public void Start(Action<Texture2D?> sprite)
        {
            (this.sprite, picture, asked) = (sprite, null, false);
            Run();
        }

        public override bool MoveNext()
        {
            if (!asked)
            {
                asked = true;
                // A fetch left running by a stopped routine is not begun again.
                if (fetch.Busy) fetch = new FileExtend.TextureFetch();
                Current = fetch.Begin(fetched, FileUrl, 10);
                return true;
            }
            var (then, got) = (sprite, picture);
            Free();
            then?.Invoke(got);
            return false;
        }

        protected override void Free()
        {
            (sprite, picture) = (null, null);
            base.Free();
        }
    }

    private static PngWrite? savedPng;

    /// <summary>
    /// A screenshot encoded as PNG and written on a pool thread, from its own copy of the pixels (the platform reads
    /// the next capture into the same ones); the one writer and its buffer serve every shot.
    /// </summary>
    private sealed class PngWrite : IThreadPoolWorkItem
    {
        private byte[] pixels = [];
        private int width, height;
        private string path = "";
        private volatile bool busy;

        public bool Busy => busy;
        public string? Error { get; private set; }

        public void Start(ScreenImage image, string file)
        {
            if (pixels.Length != image.Rgba.Length) pixels = new byte[image.Rgba.Length];
            image.Rgba.CopyTo(pixels, 0);
            (width, height, path, Error) = (image.Width, image.Height, file, null);
            busy = true;
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Execute()
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.WriteAllBytes(path, PngEncoder.Encode(pixels, width, height));
            }
            catch (Exception ex)
            {
                Error = ex.Message;
            }
            finally
            {
                busy = false;
            }
        }
    }

    public static void Delete()
    {
        try
        {
            var path = FilePath;
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex)
        {
            Log.Error("[DelScreenShot] " + ex.Message);
        }
        UIManager.screenshotTexture = null;
    }

    /// <summary>Copies the file into the user's pictures folder under a name no file has yet, then reveals it.</summary>
    public static void Share(string subject, string description, string pathFile, string type)
    {
        _ = type;
        if (string.IsNullOrEmpty(subject)) subject = "Share";
        try
        {
            var copy = CopyToPictures(pathFile, PicturesFolder());
            Log.Info("[Share] " + subject + ": " + copy);
            var failure = Platform.Current.RevealFile(copy);
            if (failure is not null) Log.Warning("[Share] " + failure);
        }
        catch (Exception ex)
        {
            Log.Error("[Share] Exception: " + subject + "\n" + description + "\n" + ex.Message);
        }
    }

    /// <summary>
    /// Writes a copy of <paramref name="source"/> into <paramref name="folder"/>; an existing name (a file or a
    /// link planted there) is never opened, the next free name is taken instead.
    /// </summary>
    internal static string CopyToPictures(string source, string folder)
    {
        if (new FileInfo(source).LinkTarget is not null) throw new IOException("refusing to share a link: " + source);
        var bytes = File.ReadAllBytes(source);
        Directory.CreateDirectory(folder);
        var stem = Path.GetFileNameWithoutExtension(source);
        var ext = Path.GetExtension(source);
        for (int n = 0; n < 10_000; n++)
        {
            var candidate = Path.Combine(folder, n == 0 ? stem + ext : stem + "-" + n + ext);
            if (Exists(candidate)) continue;
            try
            {
                // CreateNew fails on any existing entry, a dangling link included: nothing is written through one.
                using var stream = new FileStream(candidate, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                stream.Write(bytes);
                return candidate;
            }
            catch (IOException) when (Exists(candidate))
            {
                // Taken between the look and the open: try the next name.
            }
        }
        throw new IOException("no free file name for " + stem + ext + " in " + folder);
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    /// <summary>The user's pictures folder: XDG_PICTURES_DIR, then user-dirs.dirs, then ~/Pictures.</summary>
    internal static string PicturesFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            var mine = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return string.IsNullOrEmpty(mine) ? Path.Combine(home, "Pictures") : mine;
        }
        var fromEnv = ExpandHome(Environment.GetEnvironmentVariable("XDG_PICTURES_DIR"), home);
        if (fromEnv is not null) return fromEnv;
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        var fromFile = ReadUserDirs(Path.Combine(config, "user-dirs.dirs"), home);
        return fromFile ?? Path.Combine(home, "Pictures");
    }

    internal static string? ReadUserDirs(string file, string home)
    {
        try
        {
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                return ExpandHome(value, home);
            }
        }
        catch (Exception ex)
        {
            Log.Warning("[Share] cannot read " + file + ": " + ex.Message);
        }
        return null;
    }

    /// <summary>"$HOME/x" or an absolute path; anything else (relative, empty) is not a folder to write to.</summary>
    private static string? ExpandHome(string? value, string home)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (value == "$HOME") return home;
        if (value.StartsWith("$HOME/", StringComparison.Ordinal)) value = Path.Combine(home, value["$HOME/".Length..]);
        return Path.IsPathRooted(value) ? value : null;
    }
}
