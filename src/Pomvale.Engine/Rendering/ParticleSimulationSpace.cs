namespace Pomvale.Engine;

/// <summary>Local particles move with the system's transform; world particles stay where they were emitted.</summary>
public enum ParticleSimulationSpace
{
    Local = 0,
    World = 1,
}
