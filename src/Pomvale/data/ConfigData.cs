namespace Pomvale.Data;

/// <summary>The authored default configuration of a fresh profile.</summary>
public sealed class ConfigData
{
    public GameConfig config = new();
}
