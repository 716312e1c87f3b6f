/*
 * Forwards each ISettings call straight to the static SettingsStore, so code written against the
 * interface works on the engine's store. The class holds no state of its own. Instances are
 * therefore interchangeable, and a value set through one is read back through another or from
 * SettingsStore directly.
 */
using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>The data layer's settings on the engine's settings store (the file in the data folder).</summary>
public sealed class StoreSettings : ISettings
{
    public static readonly StoreSettings Shared = new();

    public int GetInt(string key, int defaultValue = 0) => SettingsStore.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => SettingsStore.SetInt(key, value);
    public float GetFloat(string key, float defaultValue = 0f) => SettingsStore.GetFloat(key, defaultValue);
    public void SetFloat(string key, float value) => SettingsStore.SetFloat(key, value);
    public string GetString(string key, string defaultValue = "") => SettingsStore.GetString(key, defaultValue);
    public void SetString(string key, string value) => SettingsStore.SetString(key, value);
    public bool HasKey(string key) => SettingsStore.HasKey(key);
    public void Save() => SettingsStore.Save();
}
