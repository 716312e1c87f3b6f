using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Flow;

namespace Pomvale.Audio;

/// <summary>
/// Plays the chosen stage's music and, while it is an imported song, raises <see cref="SpectrumExtend.OnRhythmHandle"/>
/// at its tracked beats instead of the live detector. The clock is the music source's mixed-sample position,
/// less the measured output latency and the player's latency offset, so a pulse lands on the beat as heard.
/// Raising beats allocates nothing.
/// </summary>
public sealed class SongBeats : Behaviour
{
    public const float Strength = 2f;

    public static SongBeats? instance { get; private set; }

    [NotCopied] private double[] beats = [];
    [NotCopied] private string? songId;
    [NotCopied] private int next;
    [NotCopied] private double lastClock = double.NegativeInfinity;
    [NotCopied] private AnalysisIn? detectorAnalysis;
    [NotCopied] private Action<GameData>? onLoaded;
    [NotCopied] private Action<StageData, List<StageData>>? onChanged;

    /// <summary>The imported song whose beats are raised, or null for the packaged music.</summary>
    public string? SongId => songId;

    protected override void Awake() => instance = this;

    protected override void OnEnable()
    {
        onLoaded ??= _ => Apply(DataManager.CurrentStage, restart: true);
        onChanged ??= (stage, _) => Apply(stage, restart: true);
        DataManager.OnLoaded += onLoaded;
        ItemDatas<StageData>.OnChanged += onChanged;
    }

    protected override void OnDisable()
    {
        DataManager.OnLoaded -= onLoaded;
        ItemDatas<StageData>.OnChanged -= onChanged;
        Quiet(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Makes <paramref name="stage"/> the music of the main screen and of play; with <paramref name="restart"/>, plays it now.</summary>
    public void Apply(StageData? stage, bool restart)
    {
        var song = SongStages.IsSong(stage) ? SongLibrary.Find(stage!.id!) : null;
        // A song whose files went missing plays the packaged music rather than silence.
        var path = song?.AudioPath ?? (SongStages.IsSong(stage) ? null : stage?.trackDatas?.FirstOrDefault()?.urlMp3);
        if (string.IsNullOrEmpty(path)) path = Synth.SoundLibrary.MusicPath;
        if (song is not null)
        {
            var id = song.id;
            if (!Assets.HasGenerator<AudioClip>(path)) Assets.RegisterGenerator<AudioClip>(path, () => SongLibrary.LoadClip(id)!);
        }
        Use(song);
        if (MusicManager.instance is not { } music || (music.audioFileDefaultInGame == path && music.audioFileDefaultOnMain == path)) return;
        music.audioFileDefaultOnMain = path;
        music.audioFileDefaultInGame = path;
        if (restart && GameStateManager.CurrentState is GameState.Idle or GameState.None) MusicManager.PlayAudioOnMain(true);
    }

    /// <summary>Follows <paramref name="song"/>'s beats from now on (null: the packaged music and its live detector).</summary>
    public void Use(SongInfo? song)
    {
        songId = song?.id;
        beats = song?.beats ?? [];
        next = 0;
        lastClock = double.NegativeInfinity;
    }

    protected override void Update()
    {
        var source = MusicManager.AudioSourceReal;
        var playing = songId is not null && source is not null && source.isPlaying && source.clip?.name == songId;
        Quiet(playing);
        if (!playing) return;
        var clock = source!.time - (World.Current?.Audio.OutputLatencySeconds ?? 0) - MusicManager.PlayerLatencyOffset;
        // A loop or a restart takes the clock back: find the first beat still ahead.
        if (clock < lastClock)
        {
            next = Array.BinarySearch(beats, clock);
            next = next < 0 ? ~next : next;
        }
        lastClock = clock;
        // Several beats due in one long frame pulse once.
        var due = false;
        while (next < beats.Length && beats[next] <= clock)
        {
            due = true;
            next++;
        }
        if (due) SpectrumExtend.RaiseBeat(Strength);
    }

    /// <summary>The live detector listens for beats only while no tracked song plays.</summary>
    private void Quiet(bool quiet)
    {
        if (SpectrumExtend.instance is not { } detector) return;
        if (quiet && detectorAnalysis is null)
        {
            detectorAnalysis = detector.analysis;
            detector.analysis = AnalysisIn.None;
        }
        else if (!quiet && detectorAnalysis is { } was)
        {
            detector.analysis = was;
            detectorAnalysis = null;
        }
    }
}
