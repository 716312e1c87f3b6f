/*
 * Checks how CounterDatas turns a comma-separated id list into counters and when their counts
 * reach the settings store, using an in-memory store whose saveCount shows each save; the id list
 * has to be converted before Set, Get or LoadEvent has counters to work on.
 */
using Pomvale.Data;

namespace Pomvale.Tests.Data;

public sealed class CounterDatasTests : TempDataFolder
{
    [Fact]
    public void Set_accumulates_and_touches_the_store_only_when_asked()
    {
        var store = new MemorySettings();
        var counters = new CounterDatas(store) { stringIdList = "a,b" };
        counters.ConvertStringToCounter();
        Assert.Equal(2, counters.Set("a", 2, autoSave: false));
        Assert.Equal(4, counters.Set("a", 2, autoSave: false));
        Assert.False(store.HasKey("a"));
        Assert.Equal(0, store.saveCount);
        counters.SaveEvent();
        // One SaveEvent writes both counters, the untouched b as 0, yet raises saveCount by one
        // only.
        Assert.Equal((4, 0, 1), (store.GetInt("a"), store.GetInt("b"), store.saveCount));

        Assert.Equal(1, counters.Set("b", 1, autoSave: true));
        Assert.Equal((1, 2), (store.GetInt("b"), store.saveCount));

        Assert.Equal(-1, counters.Set("zzz", 1, autoSave: true));
        Assert.Equal(-1, counters.Get("zzz"));
        Assert.Contains("zzz NOT FOUND in list data", Lines("zzz"));

        // The second instance shares the store but not the counters, so 4 and 1 can only come from
        // LoadEvent; c was never stored and reads 0.
        var again = new CounterDatas(store) { stringIdList = "a,b,c" };
        again.ConvertStringToCounter();
        again.LoadEvent();
        Assert.Equal([4, 1, 0], again.List.Select(c => c.count));
    }

    [Fact]
    public void Id_list_conversions()
    {
        var counters = new CounterDatas(new MemorySettings()) { stringIdList = "a,b,a" };
        counters.ConvertStringToCounter();
        Assert.Equal(["a", "b"], counters.list.Select(c => c.id));
        // Conversion adds to the existing list: the b already there is skipped, while " d" and the
        // empty id go in untrimmed.
        counters.ConvertDatasToCounter(["b", "c", " d", ""]);
        Assert.Equal(["a", "b", "c", " d", ""], counters.list.Select(c => c.id));
        counters.list.RemoveRange(3, 2);
        counters.ConvertCounterToString();
        Assert.Equal("a,b,c", counters.stringIdList);
        counters.Clear();
        Assert.Empty(counters.List);
    }
}
