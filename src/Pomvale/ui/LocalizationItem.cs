namespace Pomvale.UI;

/// <summary>One text of a language file.</summary>
public sealed class LocalizationItem
{
    public string key = "";
    public string value = "";
}
