namespace Pomvale.Data;

/// <summary>The key-value store of small device-local settings, as the data layer uses it.</summary>
public interface ISettings
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void Save();
}
