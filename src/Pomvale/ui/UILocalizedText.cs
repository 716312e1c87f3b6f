using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>A label that shows the current language's text for its key.</summary>
public sealed class UILocalizedText : Behaviour
{
    public enum TextStyle { Normal = 0, ToLower = 1, ToUpper = 2 }

    public Text? uiText;
    public TextStyle textStyle = TextStyle.Normal;
    public string key = "";

    [NotCopied] private bool registered;

    public string Key
    {
        get => key;
        set
        {
            if (key == value) return;
            key = value ?? "";
            LocalizedManager.UpdateText(this);
        }
    }

    public string Text
    {
        set
        {
            if (uiText is null) return;
            var shown = textStyle switch
            {
                TextStyle.ToLower => value.ToLower(System.Globalization.CultureInfo.CurrentCulture),
                TextStyle.ToUpper => value.ToUpper(System.Globalization.CultureInfo.CurrentCulture),
                _ => value,
            };
            if (uiText.text != shown) uiText.text = shown;
        }
    }

    protected override void Awake() => uiText ??= GetComponent<Text>();

    // Refreshed here too: a key set after the label was enabled would otherwise wait for the next language change.
    protected override void Start()
    {
        Register();
        LocalizedManager.UpdateText(this);
    }

    protected override void OnEnable()
    {
        Register();
        LocalizedManager.UpdateText(this);
    }

    private void Register()
    {
        if (registered) return;
        registered = true;
        LocalizedManager.uiTextList.Add(this);
    }
}
