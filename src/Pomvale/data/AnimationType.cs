/*
 * Two animation kinds, whose explicit numbers survive reordering of the names.
 */
namespace Pomvale.Data;

public enum AnimationType
{
    Rotate = 0,
    Jump = 1,
}
