namespace Pomvale.UI;

/// <summary>One offered language: its code (the language file's name) and its own name.</summary>
public sealed class LocalizationCode
{
    public string code = "";
    public string name = "";

    public LocalizationCode() { }

    public LocalizationCode(string code, string name)
    {
        this.code = code;
        this.name = name;
    }
}
