namespace Pomvale.Data;

/// <summary>Advertising timings of the configuration (base level of <see cref="GameConfig"/>).</summary>
[Serializable]
public class AdsConfig
{
    public int timeBetweenRebornByAds = 45;
    public int timePlayToShowAds = 15;
    public int timePlayRedueToShowAds = 30;
    public int rebornTypeCheck = 1;
}
