namespace Pomvale.Screens;

/// <summary>A push message as the game reads it: its data pairs and, when it came with one, its notification's texts.</summary>
public sealed class PushMessage
{
    public Dictionary<string, string> data = [];
    public string? title;
    public string? body;
}
