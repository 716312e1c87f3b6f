using System.Collections;
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>The screen manager's screenshot work: capture, the PNG in the data folder, and the desktop's share.</summary>
internal static class UIScreenshots
{
    // A shot asked for while the kept one still waits for its capture gets one of its own.
    private static Shot? kept;

    /// <summary>Makes the kept shot and its routine handle ahead of the first capture.</summary>
    public static void Prepare() => kept ??= new Shot { handle = Coroutine.Ended() };

    /// <summary>Captures the screen at the end of this frame; with <paramref name="save"/>, writes it too and answers.</summary>
    public static void Take(bool save, Action<bool>? onDone, bool destroyOnDone)
    {
        var shot = kept is { Busy: false } k ? k : new Shot();
        kept ??= shot;
        shot.Start(save, onDone, destroyOnDone);
    }

    /// <summary>One screenshot on its way: the end of the frame, then the platform's capture and what follows it.</summary>
    private sealed class Shot : IEnumerator
    {
        private readonly Action<ScreenImage?> captured;
        private bool save, destroyOnDone, waited;
        private Action<bool>? onDone;
        internal Coroutine? handle;

        public Shot() => captured = Captured;

        public bool Busy { get; private set; }

        public object? Current => WaitForEndOfFrame.Instance;

        public void Start(bool save, Action<bool>? onDone, bool destroyOnDone)
        {
            (this.save, this.onDone, this.destroyOnDone) = (save, onDone, destroyOnDone);
            waited = false;
            Busy = true;
            handle = UIManager.StartRoutine(this, handle);
            if (handle is null) Done();
        }

        public bool MoveNext()
        {
            if (!waited) return waited = true;
            Platform.Current.CaptureScreen(captured);
            return false;
        }

        private void Captured(ScreenImage? image)
        {
            var (toSave, then, destroy) = (save, onDone, destroyOnDone);
            Done();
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

        private void Done()
        {
            onDone = null;
            Busy = false;
        }

        public void Reset() { }
    }

    // The result screen saves and loads back its share shot every level: one kept routine of each serves them all,
    // and one asked for while the kept one runs gets one of its own.
    private static Save? keptSave;
    private static Load? keptLoad;

    /// <summary>Saves the captured image as the screenshot file at the end of the frame, then answers.</summary>
    public static void StartSave(Action<bool>? onDone, bool destroyOnDone)
    {
        var save = keptSave is { Busy: false } k ? k : new Save();
        keptSave ??= save;
        save.Start(onDone, destroyOnDone);
    }

    /// <summary>Loads the screenshot file back as a picture through the file store's picture fetch.</summary>
    public static void StartLoad(Action<Texture2D?> sprite)
    {
        var load = keptLoad is { Busy: false } k ? k : new Load();
        keptLoad ??= load;
        load.Start(sprite);
    }

    /// <summary>The end of the frame, the writer's turn, the PNG written on a pool thread, and the answer.</summary>
    private sealed class Save : IEnumerator
    {
        private Action<bool>? onDone;
        private bool destroyOnDone;
        private int step;
        private Coroutine? handle;

        public bool Busy { get; private set; }
        public object? Current { get; private set; }

        public void Start(Action<bool>? onDone, bool destroyOnDone)
        {
            (this.onDone, this.destroyOnDone, step, Busy) = (onDone, destroyOnDone, 0, true);
            handle = UIManager.StartRoutine(this, handle);
            if (handle is null) End();
        }

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    if (UIManager.screenshotTexture is null) return End();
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
                    write.Start(image, FilePath());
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

        private string? path, pathFolder, pathName;

        /// <summary>The screenshot file's path, made again only when the data folder or the file name changes.</summary>
        private string FilePath()
        {
            var (folder, name) = (DataFolder.Path, UIManager.screenshotFileName);
            if (path is null || !ReferenceEquals(folder, pathFolder) || !ReferenceEquals(name, pathName))
                (path, pathFolder, pathName) = (UIManager.ScreenshotPath, folder, name);
            return path;
        }

        private bool Answer(bool ok)
        {
            var then = onDone;
            End();
            then?.Invoke(ok);
            return false;
        }

        private bool End()
        {
            (onDone, Busy, Current) = (null, false, null);
            return false;
        }

        public void Reset() { }
    }

    /// <summary>The screenshot file fetched as a picture (read and decoded on a pool thread), handed to the caller.</summary>
    private sealed class Load : IEnumerator
    {
        private readonly Action<int, Texture2D?> fetched;
        private FileExtend.TextureFetch fetch = new();
        private Action<Texture2D?>? sprite;
        private Texture2D? picture;
        private bool asked;
        private Coroutine? handle;
        private string? url, urlFolder, urlName;

        public Load() => fetched = (_, t) => picture = t;

        public bool Busy { get; private set; }
        public object? Current { get; private set; }

        public void Start(Action<Texture2D?> sprite)
        {
            (this.sprite, picture, asked, Busy) = (sprite, null, false, true);
            handle = UIManager.StartRoutine(this, handle);
            if (handle is null) (this.sprite, Busy) = (null, false);
        }

        public bool MoveNext()
        {
            if (!asked)
            {
                asked = true;
                // A fetch left running by a stopped routine is not begun again.
                if (fetch.Busy) fetch = new FileExtend.TextureFetch();
                Current = fetch.Begin(fetched, Url(), 10);
                return true;
            }
            Current = null;
            var then = sprite;
            (sprite, Busy) = (null, false);
            then?.Invoke(picture);
            picture = null;
            return false;
        }

        /// <summary>"file://" + the data folder + "/" + the file name, made again only when either changes.</summary>
        private string Url()
        {
            var (folder, name) = (DataFolder.Path, UIManager.screenshotFileName);
            if (url is null || !ReferenceEquals(folder, urlFolder) || !ReferenceEquals(name, urlName))
                (url, urlFolder, urlName) = ("file://" + folder + "/" + name, folder, name);
            return url;
        }

        public void Reset() { }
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
            var path = UIManager.ScreenshotPath;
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
