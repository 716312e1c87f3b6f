namespace Pomvale.Engine;

/// <summary>A component field that <see cref="SceneObject.Instantiate{T}(T, Transform?, bool)"/> leaves at its default in the copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
