namespace Pomvale.UI;

/// <summary>A language file: {"items": [{"key": ..., "value": ...}, ...]}.</summary>
public sealed class LocalizationData
{
    public LocalizationItem[] items = [];
}
