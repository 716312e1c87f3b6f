namespace Pomvale.Data;

/// <summary>The addresses of one track of a stage in two encodings.</summary>
[Serializable]
public class TrackData
{
    public string? urlMid;
    public string? urlMp3;
}
