namespace Pomvale.Engine;

/// <summary>A component that knows the size it would like; layout groups and size fitters ask it.</summary>
public interface ILayoutElement
{
    float preferredWidth { get; }
    float preferredHeight { get; }
}
