namespace Pomvale.Engine;

/// <summary>Whether a label breaks its lines at its rectangle's width.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }
