/*
 * Style choices for text; ApproximateTextMeasurer widens both bold ones by 6%.
 */
namespace Pomvale.Engine;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
