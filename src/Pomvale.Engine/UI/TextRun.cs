namespace Pomvale.Engine;

/// <summary>
/// A stretch of a label's text with one size, colour and style: characters <see cref="start"/> to
/// <see cref="start"/> + <see cref="length"/> of the label's raw text (markup excluded).
/// </summary>
public readonly record struct TextRun(int start, int length, float fontSize, Color color, FontStyle fontStyle);
