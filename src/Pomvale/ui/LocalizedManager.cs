/*
 * Turns a language code into the text shown on labels. SetLocalized stores the code and hands it
 * to LoadLocalized, which fills a new map from the packaged JSON, raises onSetLocalized and then
 * rewrites the labels in uiTextList. The map, code and label list are static, so they outlive the
 * component, but Key answers "..." unless an instance is registered and the map holds texts.
 */
using System.Globalization;
using System.Text.Json;
using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>
/// Text localization: one map of key → text per language, loaded from the packaged language file named after
/// the language code, and the localized labels that show it.
/// </summary>
public sealed class LocalizedManager : Behaviour
{
    public const string LocalizeKey = "localize";
    public const string DefaultCode = "en-UK";
    /// <summary>The packaged folder of the language files.</summary>
    public const string Folder = "lang/";

    public static LocalizedManager? instance { get; private set; }

    public bool dontDestroyOnLoad;
    public bool loadAtStart;
    public Text? currentName;

    public static string stringCode { get; private set; } = "";
    /// <summary>
    /// The order here is the order NextLanguage steps through, and each code must match a file name
    /// in Folder.
    /// </summary>
    public static readonly List<LocalizationCode> languages =
    [
        new("en-UK", "English"),
        new("de-DE", "Deutsch"),
        new("es-ES", "Español"),
        new("fr-FR", "Français"),
        new("id-ID", "Indonesian"),
        new("ja-JP", "日本"),
        new("ko-KR", "한국어"),
        new("pt-BR", "Português"),
        new("ru-RU", "Русский"),
        new("vi-VN", "Tiếng Việt"),
        new("zh-Hans", "中国"),
        new("zh-Hant", "中國"),
    ];
    public static Dictionary<string, string>? localizedData { get; private set; }
    public static readonly List<UILocalizedText> uiTextList = [];

    public static event Action<bool>? onSetLocalized;

    private static LocalizationCode? current;

    /// <summary>
    /// The lookup by stringCode is cached once it succeeds; a failed one is tried again at the next
    /// read. Setting it loads nothing.
    /// </summary>
    public static LocalizationCode? Current
    {
        get
        {
            if (current is null)
                foreach (var l in languages)
                    if (l.code == stringCode) { current = l; break; }
            return current;
        }
        set { if (current != value) current = value; }
    }

    protected override void Awake()
    {
        // The first live instance keeps the role, so a second component changes nothing here and
        // its Start returns early.
        if (instance is not null && !instance.IsDestroyed) return;
        instance = this;
    }

    protected override void Start()
    {
        if (instance != this || !loadAtStart) return;
        SetLocalized(SettingsStore.GetString(LocalizeKey, ""));
    }

    protected override void OnDestroy()
    {
        // A duplicate being destroyed must not unregister the live instance.
        if (instance == this) instance = null;
    }

    /// <summary>Forgets the loaded language and the cached choice (a new scene, or a test).</summary>
    public static void ResetState()
    {
        // The stored setting, the instance and the subscribers of onSetLocalized are left as they
        // are.
        stringCode = "";
        current = null;
        localizedData = null;
        uiTextList.Clear();
    }

    /// <summary>The language code offered for a system culture; languages the game does not offer get English.</summary>
    public static string SystemLanguageCode(CultureInfo culture)
    {
        // Script decides for Chinese, so the culture's parents are walked up to the invariant
        // culture, whose name is empty: "zh-Hant-TW" matches nothing itself, but its parent
        // "zh-Hant" does.
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            switch (c.Name)
            {
                case "zh-Hant" or "zh-TW" or "zh-HK" or "zh-MO": return "zh-Hant";
                case "zh-Hans" or "zh-CN" or "zh-SG": return "zh-Hans";
            }
        }
        // Region is ignored from here on: "pt-PT" gives "pt" and so "pt-BR".
        return culture.TwoLetterISOLanguageName switch
        {
            "fr" => "fr-FR",
            "zh" => "zh-Hans",
            "de" => "de-DE",
            "id" => "id-ID",
            "ja" => "ja-JP",
            "ko" => "ko-KR",
            "pt" => "pt-BR",
            "ru" => "ru-RU",
            "es" => "es-ES",
            "vi" => "vi-VN",
            _ => DefaultCode,
        };
    }

    /// <summary>Chooses <paramref name="code"/> (the system's language when empty), stores it and loads it.</summary>
    public static void SetLocalized(string? code)
    {
        if (string.IsNullOrEmpty(code)) code = SystemLanguageCode(CultureInfo.CurrentUICulture);
        // Stored before loading, because a failed load overwrites the stored code with
        // DefaultCode.
        SettingsStore.SetString(LocalizeKey, code);
        SettingsStore.Save();
        LoadLocalized(code);
    }

    public static void LoadLocalized(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName)) fileName = SettingsStore.GetString(LocalizeKey, DefaultCode);
        // Covers a stored code that is itself empty.
        if (string.IsNullOrEmpty(fileName)) fileName = DefaultCode;
        stringCode = fileName;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        // The empty map is published before the file is read, so after a failed load no text of
        // the previous language remains.
        localizedData = map;

        // A code with any character but ASCII letters, digits, '-' and '_' is handled like a
        // missing file and never becomes part of a path.
        var asset = IsSafeCode(fileName) ? Assets.Load<TextAsset>(Folder + fileName) : null;
        if (asset is null)
        {
            Log.Warning("Cannot find file! " + fileName + ".json");
            SettingsStore.SetString(LocalizeKey, DefaultCode);
            SettingsStore.Save();
            // English is the last resort: without its file too the texts stay empty rather than retrying forever.
            if (fileName != DefaultCode)
            {
                // This recursion goes one level at most, since the nested call runs with
                // DefaultCode. It also raises the event and refreshes the labels, hence the
                // return.
                SetLocalized(DefaultCode);
                return;
            }
        }
        else
        {
            Parse(asset.bytes, map, fileName);
        }
        // Handlers run with the new map in place but before the labels are rewritten.
        onSetLocalized?.Invoke(true);
        UpdateAllText();
    }

    /// <summary>A stored code names a file in the language folder and nothing beyond it.</summary>
    private static bool IsSafeCode(string code)
    {
        foreach (var ch in code)
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '-' && ch != '_') return false;
        return true;
    }

    /// <summary>Adds the file's items in order; what was read before a fault stays.</summary>
    internal static void Parse(ReadOnlySpan<byte> json, Dictionary<string, string> map, string fileName)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the file is not a JSON object");
            var sawItems = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (!reader.ValueTextEquals("items"u8))
                {
                    // Read moves from the name to its value; Skip then passes over a whole object
                    // or array, and does nothing on a plain value.
                    reader.Read();
                    reader.Skip();
                    continue;
                }
                sawItems = true;
                reader.Read();
                if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("\"items\" is not an array");
                // Relies on ReadItem stopping at the item's closing brace, so that the next Read
                // gives another item or the end of the array.
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    ReadItem(ref reader, map, fileName);
            }
            if (!sawItems) Log.Error("[LocalizationHelper] SetLocalized: no \"items\" in " + fileName);
        }
        catch (JsonException ex)
        {
            Log.Error("[LocalizationHelper] SetLocalized: " + ex.Message);
        }
    }

    /// <summary>
    /// The reader is a struct and is passed by reference, so that the caller's loop continues where
    /// this item ended.
    /// </summary>
    private static void ReadItem(ref Utf8JsonReader reader, Dictionary<string, string> map, string fileName)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("an item is not an object");
        string? key = null, value = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            // Both names are compared before Read, which moves the reader off the property name.
            var isKey = reader.ValueTextEquals("key"u8);
            var isValue = reader.ValueTextEquals("value"u8);
            reader.Read();
            // A value that is not a string is skipped and leaves null, so {"key": "play", "value":
            // 5} is left out below. An empty text is accepted, an empty key is not.
            if (isKey && reader.TokenType == JsonTokenType.String) key = reader.GetString();
            else if (isValue && reader.TokenType == JsonTokenType.String) value = reader.GetString();
            else reader.Skip();
        }
        if (string.IsNullOrEmpty(key) || value is null)
        {
            Log.Error("[LocalizationHelper] " + fileName + ": an item without a key or a text is left out");
            return;
        }
        // The first text of a repeated key wins; later ones are only logged.
        if (!map.TryAdd(key, value)) Log.Error(key + " is EXIT");
    }

    /// <summary>The current language's text for <paramref name="key"/>; a missing key shows its name without "base_".</summary>
    public static string Key(string key)
    {
        if (instance is null || localizedData is null || localizedData.Count == 0) return "...";
        if (localizedData.TryGetValue(key, out var text)) return text;
        // Removes "base_" wherever it occurs, not just at the start: "base_play" shows as "play".
        var t = key.Replace("base_", "", StringComparison.Ordinal);
        Log.Error("[LocalizationHelper] " + t + " not found " + stringCode);
        return t;
    }

    public static void UpdateText(UILocalizedText? label)
    {
        if (label is null || label.IsDestroyed || string.IsNullOrEmpty(label.key)) return;
        var text = Key(label.key);
        // An empty translation leaves the label's present text standing.
        if (!string.IsNullOrEmpty(text)) label.Text = text;
    }

    public static void UpdateAllText()
    {
        if (instance?.currentName is { } nameLabel && Current is { } c) nameLabel.text = c.name;
        // Nothing called from here may add or remove labels, as changing the list during the loop
        // throws.
        foreach (var label in uiTextList) UpdateText(label);
    }

    /// <summary>Steps through the offered languages by <paramref name="next"/>, wrapping at both ends.</summary>
    public static void NextLanguage(int next)
    {
        var c = Current;
        if (c is null || languages.Count == 0) return;
        // Overshooting lands on the opposite end rather than carrying the remainder: with 12
        // languages, 11 + 1 and 10 + 5 both give 0, and 0 - 1 gives 11.
        var i = languages.IndexOf(c) + next;
        if (i >= languages.Count) i = 0;
        if (i < 0) i = languages.Count - 1;
        // Set before loading, because the cached entry does not follow stringCode and
        // UpdateAllText takes the shown language name from it.
        Current = languages[i];
        SetLocalized(Current!.code);
    }
}
