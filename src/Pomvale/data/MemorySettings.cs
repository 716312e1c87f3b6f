/*
 * Keeps settings of different types in one dictionary for the life of the object, each boxed under
 * its key, with the last write winning whatever its type.
 */
namespace Pomvale.Data;

/// <summary>Settings held in memory; <see cref="Save"/> only counts (tests, and a store that cannot persist).</summary>
public sealed class MemorySettings : ISettings
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int saveCount { get; private set; }

    /// <summary>
    /// A value is returned only if stored as the same type: after SetInt("a", 1), GetFloat("a", 2f)
    /// gives 2, though HasKey("a") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public void SetFloat(string key, float value) => values[key] = value;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void Save() => saveCount++;
}
