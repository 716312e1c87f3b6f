namespace Pomvale.Data;

/// <summary>An imported song as kept beside its audio in the data folder's songs folder.</summary>
public sealed class SongInfo
{
    /// <summary>"song-" and the first 16 hex digits of the file's SHA-256: the same file is the same song.</summary>
    public string id { get; set; } = "";
    public string name { get; set; } = "";
    public string artist { get; set; } = "";
    public double bpm { get; set; }
    public double length { get; set; }

    /// <summary>The audio's file name in the songs folder.</summary>
    public string file { get; set; } = "";

    /// <summary>Tracked beat times, seconds from the song's start.</summary>
    public double[] beats { get; set; } = [];

    /// <summary>The packaged-style path the music player loads the song by.</summary>
    public string AudioPath => SongLibrary.AudioPathPrefix + id;
}
