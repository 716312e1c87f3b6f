using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Flow;
using Pomvale.UI;

namespace Pomvale.Screens;

/// <summary>
/// Imports songs in the background, one at a time: files dropped onto the window and files the player put into
/// the data folder's songs folder. Each becomes a stage as soon as its beats are found; a refused file gets a
/// toast and a log line, and nothing else changes. Outside play the folder is looked at every couple of seconds,
/// so songs added or removed by the command line while the game runs show up too; a hand-placed file is taken
/// once its size has stopped changing, and a refused one is tried again only after it changes.
/// </summary>
public sealed class SongImports : Behaviour
{
    public static SongImports? instance { get; private set; }

    [NotCopied] private readonly Queue<string> waiting = new();
    [NotCopied] private Task<SongImport>? running;
    [NotCopied] private string? runningPath;
    [NotCopied] private CancellationTokenSource? cancel;
    [NotCopied] private volatile float progress;
    [NotCopied] private Action<string[]>? onDrop;
    [NotCopied] private readonly Dictionary<string, (long size, DateTime written)> placed = [];
    [NotCopied] private readonly HashSet<string> handled = [];
    [NotCopied] private string described = "";
    [NotCopied] private float sinceLook = WatchSeconds;

    public const float WatchSeconds = 2f;

    /// <summary>The file being analysed, or null when idle.</summary>
    public string? Current => runningPath is null ? null : Path.GetFileName(runningPath);

    /// <summary>How far the current analysis is, 0..1.</summary>
    public float Progress => progress;
    public int Waiting => waiting.Count;

    /// <summary>Raised on the frame thread after each import, added or refused.</summary>
    public static event Action<SongImport>? OnImported;

    protected override void Awake() => instance = this;

    protected override void OnEnable()
    {
        onDrop ??= Add;
        FileDrop.Dropped += onDrop;
    }

    protected override void OnDisable() => FileDrop.Dropped -= onDrop;

    protected override void OnDestroy()
    {
        cancel?.Cancel();
        if (instance == this) instance = null;
    }

    public void Add(string[] paths)
    {
        foreach (var p in paths) waiting.Enqueue(p);
    }

    protected override void Update()
    {
        sinceLook += Time.unscaledDeltaTime;
        if (sinceLook >= WatchSeconds && running is null && GameStateManager.CurrentState != GameState.Play)
        {
            sinceLook = 0f;
            Look();
        }
        if (running is { IsCompleted: true } done)
        {
            var path = runningPath!;
            running = null;
            runningPath = null;
            Finish(path, done);
        }
        if (running is not null || waiting.Count == 0) return;
        StartNext();
    }

    // Its own method: the closure below would otherwise be allocated on every Update, import or not.
    private void StartNext()
    {
        runningPath = waiting.Dequeue();
        progress = 0f;
        cancel = new CancellationTokenSource();
        var token = cancel.Token;
        var path2 = runningPath;
        var report = new ProgressReport(this);
        running = Task.Run(() => SongLibrary.Import(path2, new OnsetBeatTracker(), report, token), token);
        UIToast.ShowLoading(LocalText.Of("base_FindingBeats") + " " + Path.GetFileName(path2), 2f);
    }

    /// <summary>Takes in what changed in the songs folder since the last look.</summary>
    private void Look()
    {
        try
        {
            if (!Directory.Exists(SongLibrary.Folder)) return;
            var names = string.Join('|', Directory.EnumerateFiles(SongLibrary.Folder, "song-*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal));
            if (names != described)
            {
                described = names;
                var songs = SongLibrary.List();
                SongStages.AddTo(DataManager.StageDatas, songs);
                if (DataManager.StageDatas?.list is { } list)
                    foreach (var gone in list.Where(s => SongStages.IsSong(s) && !songs.Exists(g => g.id == s.id)).ToList())
                        SongStages.RemoveFrom(DataManager.StageDatas, gone.id!);
            }
            foreach (var file in SongLibrary.Unimported())
            {
                var info = new FileInfo(file);
                var now = (info.Length, info.LastWriteTimeUtc);
                var key = file + "|" + now.Length + "|" + now.LastWriteTimeUtc.Ticks;
                // Still being copied while the size or time moves; taken on the look after it settles.
                if (placed.TryGetValue(file, out var before) && before == now && handled.Add(key)) waiting.Enqueue(file);
                placed[file] = now;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Songs] cannot look into " + SongLibrary.Folder + ": " + ex.Message);
        }
    }

    private static void Finish(string path, Task<SongImport> task)
    {
        SongImport result;
        if (task.IsCompletedSuccessfully) result = task.Result;
        else
        {
            if (task.Exception is { } ex) Log.Exception(ex.GetBaseException(), "[Songs] the import of " + path + " failed");
            result = new SongImport(null, Path.GetFileName(path) + " could not be analysed");
        }
        if (result.Song is { } song)
        {
            SongLibrary.ForgetPlacedCopy(path, result);
            SongStages.AddTo(DataManager.StageDatas, [song]);
            UIToast.ShowNotice(LocalText.Of("base_SongAdded") + ": " + song.name);
        }
        else UIToast.ShowError(LocalText.Of("base_SongRefused") + ": " + result.Refusal);
        OnImported?.Invoke(result);
    }

    /// <summary>Progress from the analysis thread: a plain float the frame thread reads.</summary>
    private sealed class ProgressReport(SongImports owner) : IProgress<float>
    {
        public void Report(float value) => owner.progress = value;
    }
}
