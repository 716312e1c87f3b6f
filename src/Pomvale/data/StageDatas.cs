namespace Pomvale.Data;

public class StageDatas : ItemDatas<StageData>
{
    /// <summary>The stage records themselves, for every stage owned or paid into.</summary>
    public List<StageData> stageSaveList =>
        [.. (list ?? []).Where(static s => s is not null && (s.isUnlocked || s.unlockPay > 0)), .. kept.Values];

    /// <summary>Room in <paramref name="into"/> for every stage, so that a save after more are owned makes no new array.</summary>
    public void ReserveSaves(List<StageData>? into)
    {
        var total = (list?.Count ?? 0) + kept.Count;
        if (into is not null && into.Capacity < total) into.Capacity = total;
    }

    /// <summary><see cref="stageSaveList"/> written over <paramref name="into"/>, so that saving makes no new list.</summary>
    public List<StageData> FillStageSaves(List<StageData>? into)
    {
        // Never the catalogue itself, which clearing would empty.
        if (into is null || ReferenceEquals(into, list)) into = [];
        into.Clear();
        if (list is not null)
            foreach (var s in list)
                if (s is not null && (s.isUnlocked || s.unlockPay > 0)) into.Add(s);
        foreach (var s in kept.Values) into.Add(s);
        return into;
    }

    /// <summary>Stored records of imported songs no longer in the catalogue: saved again as they were, so none is lost.</summary>
    private readonly Dictionary<string, StageData> kept = [];

    internal void Keep(StageData record)
    {
        if (record.id is { } id) kept[id] = record;
    }

    /// <summary>A song that is back takes its kept record.</summary>
    internal void Restore(string id)
    {
        if (kept.Remove(id, out var record)) ConvertToData([record]);
    }

    /// <summary>
    /// Merges stored stage records by id: the catalogue stage takes the stored progress (best score, stars,
    /// counters; owned and selected marks only ever set), and the stored record takes the catalogue's track
    /// addresses. Authored fields (price, unlock rule, texts) stay as the catalogue has them.
    /// </summary>
    public void ConvertToData(List<StageData>? saves)
    {
        if (saves is null || list is null) return;
        foreach (var s in saves)
        {
            if (s is null) continue;
            var stage = list.FirstOrDefault(c => c is not null && c.id == s.id);
            if (stage is null)
            {
                if (SongStages.IsSong(s)) Keep(s);
                continue;
            }
            s.trackDatas = stage.trackDatas;
            if (ReferenceEquals(s, stage)) continue;
            stage.count = s.count;
            stage.unlockPay = s.unlockPay;
            if (s.isUnlocked) stage.isUnlocked = true;
            if (s.isSelected) stage.isSelected = true;
            stage.score = s.score;
            stage.star = s.star;
            stage.totalPlay = s.totalPlay;
            stage.totalTimePlay = s.totalTimePlay;
            stage.totalRestart = s.totalRestart;
            stage.totalReborn = s.totalReborn;
            stage.totalPass = s.totalPass;
            stage.totalFail = s.totalFail;
            stage.totalComplete = s.totalComplete;
        }
    }

    public int TotalStars => list?.Where(static s => s is not null).Sum(static s => s.star) ?? 0;
}
