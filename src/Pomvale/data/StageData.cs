namespace Pomvale.Data;

/// <summary>A stage (song) with its best score and counters.</summary>
[Serializable]
public class StageData : ItemData
{
    public int score;
    public int star;
    public int totalPlay;
    public long totalTimePlay;
    public int totalRestart;
    public int totalReborn;
    public int totalPass;
    public int totalFail;
    public int totalComplete;
    public List<TrackData>? trackDatas;
}
