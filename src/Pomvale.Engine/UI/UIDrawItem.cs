namespace Pomvale.Engine;

/// <summary>
/// One graphic met while walking a canvas in draw order: its effective group alpha, whether pointers can reach
/// it (active groups block raycasts) and, when a mask above clips it, the clip rectangle in screen pixels.
/// </summary>
public readonly record struct UIDrawItem(Graphic graphic, float alpha, bool blocksRaycasts, bool clipped, Rect clipRect);
