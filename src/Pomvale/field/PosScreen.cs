namespace Pomvale.Field;

/// <summary>The weapon's stations on the play field.</summary>
public enum PosScreen
{
    Hide = -1,
    Main = 0,
    InGameStart = 1,
    InGameEnd = 2,
    Galerry = 3,
}
