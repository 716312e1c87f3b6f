namespace Pomvale.UI;

/// <summary>The trigger names shared by the game's button and item animators.</summary>
public enum AnimatorBase
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Disabled = 3,
}
