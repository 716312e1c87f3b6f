namespace Pomvale.UI;

/// <summary>Where a shown/hidden element stands; it is animating in the two middle states.</summary>
public enum UIAnimStatus
{
    IsHide = 0,
    IsAnimationShow = 1,
    IsAnimationHide = 2,
    IsShow = 3,
}
