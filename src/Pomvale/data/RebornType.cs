/*
 * Tells two kinds of rebirth apart; an unset value is Continue.
 */
namespace Pomvale.Data;

public enum RebornType
{
    Continue = 0,
    Checkpoint = 1,
}
