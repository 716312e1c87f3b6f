using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>Named event counters kept in the settings store, one integer entry per counter id.</summary>
public sealed class CounterDatas
{
    public string stringIdList = "";
    public List<Counter> list = [];

    /// <summary>The store the counters persist in; the host binds the engine's settings store.</summary>
    public ISettings settings;

    public CounterDatas(ISettings settings) => this.settings = settings;

    public List<Counter> List => list;

    private Counter? Find(string id)
    {
        foreach (var c in list) if (c.id == id) return c;
        return null;
    }

    /// <summary>Adds <paramref name="value"/> to the counter and returns the new count; -1 for an unknown id.</summary>
    public int Set(string id, int value, bool autoSave)
    {
        var c = Find(id);
        if (c is null)
        {
            Log.Error(id + " NOT FOUND in list data");
            return -1;
        }
        c.count += value;
        if (autoSave)
        {
            settings.SetInt(c.id, c.count);
            settings.Save();
        }
        return c.count;
    }

    public int Get(string id) => Find(id)?.count ?? -1;

    public void LoadEvent()
    {
        foreach (var c in list) c.count = settings.GetInt(c.id, 0);
    }

    public void SaveEvent()
    {
        foreach (var c in list) settings.SetInt(c.id, c.count);
        settings.Save();
    }

    public void ConvertStringToCounter() => ConvertDatasToCounter(stringIdList.Split(','));

    public void ConvertCounterToString() => stringIdList = string.Join(",", list.Select(static c => c.id));

    public void ConvertDatasToCounter(IEnumerable<string> listStringId)
    {
        foreach (var id in listStringId)
            if (Find(id) is null) list.Add(new Counter(id));
    }

    public void Clear() => list.Clear();
}
