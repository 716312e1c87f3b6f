/*
 * Saves a counter through one SettingsFile, then opens a second one on the same path and loads the
 * counter back, as a restart would.
 */
using Pomvale.Data;

namespace Pomvale.Tests.Data;

public class StoreSettingsTests
{
    [Fact]
    public void Counters_on_the_engine_store_survive_a_restart()
    {
        var file = Path.Combine(Path.GetTempPath(), "pomvale-settings-" + Guid.NewGuid().ToString("N") + ".json");
        // The store is process-wide, so the finally block puts this one back even when an
        // assertion fails.
        var saved = Pomvale.Engine.SettingsStore.Instance;
        try
        {
            Pomvale.Engine.SettingsStore.Instance = new Pomvale.Engine.SettingsFile(file);
            var counters = new CounterDatas(StoreSettings.Shared) { stringIdList = "throws,misses" };
            counters.ConvertStringToCounter();
            // autoSave is the sole save request here; nothing else flushes the store before it is
            // replaced.
            counters.Set("throws", 3, autoSave: true);

            Pomvale.Engine.SettingsStore.Instance = new Pomvale.Engine.SettingsFile(file);
            var again = new CounterDatas(StoreSettings.Shared) { stringIdList = "throws,misses" };
            again.ConvertStringToCounter();
            again.LoadEvent();
            Assert.Equal(3, again.Get("throws"));
        }
        finally
        {
            Pomvale.Engine.SettingsStore.Instance = saved;
            File.Delete(file);
        }
    }
}
