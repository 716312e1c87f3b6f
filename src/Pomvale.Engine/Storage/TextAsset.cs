namespace Pomvale.Engine;

/// <summary>A packaged text or binary file.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string name { get; } = name;
    public byte[] bytes { get; } = bytes;
    public string text => System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
}
