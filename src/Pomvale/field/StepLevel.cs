using Pomvale.Data;

namespace Pomvale.Field;

/// <summary>One step of a level: its shape and rotation, and the fruit kinds to create in order.</summary>
public sealed class StepLevel
{
    public ShapeData? data;
    public List<SkinData> fruits = [];
}
