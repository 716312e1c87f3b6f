namespace Pomvale.Data;

/// <summary>Imported songs as stages of the stage catalogue, after the packaged ones, each owned from the start.</summary>
public static class SongStages
{
    public const string IdPrefix = "song-";

    public static bool IsSong(StageData? stage) => stage?.id?.StartsWith(IdPrefix, StringComparison.Ordinal) == true;

    /// <summary>The stage of <paramref name="song"/>: its name, artist as description, and its audio as the track.</summary>
    public static StageData Stage(SongInfo song, int index) => new()
    {
        id = song.id,
        name = song.name,
        description = song.artist,
        index = index,
        isUnlocked = true,
        unlockPrice = 0,
        trackDatas = [new TrackData { urlMid = "", urlMp3 = song.AudioPath }],
    };

    /// <summary>Adds every song not yet in the catalogue; one that comes back takes its kept best score and counters.</summary>
    public static void AddTo(StageDatas? stages, IEnumerable<SongInfo> songs)
    {
        if (stages?.list is not { } list) return;
        foreach (var song in songs)
        {
            if (list.Exists(s => s?.id == song.id)) continue;
            list.Add(Stage(song, list.Count));
            stages.Restore(song.id);
        }
    }

    /// <summary>Takes a removed song's stage out of the catalogue; its record stays in the profile, out of sight.</summary>
    public static void RemoveFrom(StageDatas? stages, string id)
    {
        if (stages?.list is not { } list) return;
        var stage = list.Find(s => s?.id == id);
        if (stage is null) return;
        if (ReferenceEquals(stages.Current, stage)) stages.Current = list.FirstOrDefault(s => s is { isUnlocked: true } && !ReferenceEquals(s, stage));
        stage.isSelected = false;
        stages.Keep(stage);
        list.Remove(stage);
    }
}
