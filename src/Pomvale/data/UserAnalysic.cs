namespace Pomvale.Data;

/// <summary>Counters the analytics report, and the player's A/B group.</summary>
[Serializable]
public class UserAnalysic : UserBase
{
    public int versionInstall;
    public int versionCurrent;
    public int session;
    public long totalPlay;
    public long totalTimePlay;
    public long totalAdInterstitial;
    public long totalAdRewarded;
    public long totalAdBanner;
    private string? abTesting;

    internal string? abTestingValue { get => abTesting; set => abTesting = value; }

    private static readonly string[] Groups = ["A", "B", "C"];

    /// <summary>The group, drawn at random on first read when none is stored; the first group assigned wins.</summary>
    public string ABTesting
    {
        get
        {
            if (string.IsNullOrEmpty(abTesting)) abTesting = Groups[Random.Shared.Next(0, 3)];
            return abTesting;
        }
        set
        {
            if (!string.IsNullOrEmpty(value) && string.IsNullOrEmpty(abTesting)) abTesting = value;
        }
    }
}
