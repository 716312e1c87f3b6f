namespace Pomvale.Engine;

/// <summary>
/// The game's key-value preferences: integers, floats and texts by key, kept in settings.json in the data folder.
/// Values live in memory until <see cref="Save"/> (the app's quit saves too). Tests and tools swap
/// <see cref="Instance"/> for <see cref="SettingsFile.InMemory"/> or a file of their own.
/// </summary>
public static class SettingsStore
{
    public const string FileName = "settings.json";

    private static readonly object Gate = new();
    private static SettingsFile? instance;

    /// <summary>The store in use; made from the data folder on first use.</summary>
    public static SettingsFile Instance
    {
        get
        {
            lock (Gate) return instance ??= new SettingsFile(Path.Combine(AppPaths.PersistentDataPath, FileName));
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate) instance = value;
        }
    }

    public static bool HasKey(string key) => Instance.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Instance.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Instance.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Instance.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Instance.SetInt(key, value);
    public static void SetFloat(string key, float value) => Instance.SetFloat(key, value);
    public static void SetString(string key, string? value) => Instance.SetString(key, value);
    public static void DeleteKey(string key) => Instance.DeleteKey(key);
    public static void DeleteAll() => Instance.DeleteAll();
    public static void Save() => Instance.Save();

    /// <summary>The app quits: unsaved changes are written, and a store never opened is left alone.</summary>
    internal static void SaveOnQuit()
    {
        SettingsFile? current;
        lock (Gate) current = instance;
        current?.Save();
    }

    /// <summary>Forgets the store in use, so the next call opens the data folder's file again (tests).</summary>
    internal static void Reset()
    {
        lock (Gate) instance = null;
    }
}
