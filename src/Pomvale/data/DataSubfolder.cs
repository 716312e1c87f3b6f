namespace Pomvale.Data;

/// <summary>
/// A folder under the data folder whose path is looked up often (the push inbox every second, the songs folder
/// every couple of seconds): joined again only when the data folder changes, so the look-ups allocate nothing.
/// </summary>
public sealed class DataSubfolder(string name)
{
    // One object for the pair, so a reader on another thread never sees a new data folder with an old path.
    private sealed record Joined(string Data, string Path);

    private Joined? joined;

    public string Path
    {
        get
        {
            var data = DataFolder.Path;
            var known = joined;
            if (known is null || !ReferenceEquals(known.Data, data)) joined = known = new Joined(data, System.IO.Path.Combine(data, name));
            return known.Path;
        }
    }
}
