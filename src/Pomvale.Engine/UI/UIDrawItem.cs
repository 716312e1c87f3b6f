namespace Pomvale.Engine;

/// <summary>
/// One graphic met while walking a canvas in draw order: its effective group alpha, whether it is drawn (a mask
/// may hide its own graphic, which still catches pointers), whether pointers can reach it (the groups above
/// block raycasts) and, when a mask above clips it, the clip rectangle in screen pixels.
/// </summary>
public readonly record struct UIDrawItem(Graphic graphic, float alpha, bool visible, bool blocksRaycasts, bool clipped, Rect clipRect);
