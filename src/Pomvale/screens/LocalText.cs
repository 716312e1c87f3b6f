using Pomvale.UI;

namespace Pomvale.Screens;

/// <summary>Texts the screens' code shows, translated once a language is loaded (the English text is the key).</summary>
internal static class LocalText
{
    private static bool Loaded => LocalizedManager.instance is not null && LocalizedManager.localizedData is { Count: > 0 };

    /// <summary>A text of the code's own: its translation, or the text itself before any language is loaded.</summary>
    public static string Of(string text) => Loaded ? LocalizedManager.Key(text) : text;

    /// <summary>A text a caller passes: translated when it is a key of the loaded language, else shown as given.</summary>
    public static string IfKey(string text) =>
        Loaded && LocalizedManager.localizedData!.TryGetValue(text, out var translated) ? translated : text;
}
