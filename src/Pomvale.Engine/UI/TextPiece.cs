namespace Pomvale.Engine;

/// <summary>
/// A laid-out stretch of a label: characters <see cref="start"/> to <see cref="start"/> + <see cref="length"/>
/// of the raw text, drawn with its left edge at <see cref="x"/> and the top of its line at <see cref="top"/>
/// (local units of the label's rectangle, y up), on a line <see cref="lineHeight"/> tall.
/// </summary>
public readonly record struct TextPiece(int start, int length, float fontSize, Color color, FontStyle fontStyle,
    float x, float top, float width, float lineHeight);
