namespace Pomvale.Engine;

/// <summary>Receives the graphics of a canvas in draw order (back to front); implemented by value types so the walk allocates nothing.</summary>
public interface IUIVisitor
{
    void Visit(in UIDrawItem item);
}
