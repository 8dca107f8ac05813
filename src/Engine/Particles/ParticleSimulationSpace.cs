namespace Engine.Particles;

/// <summary>Local particles move with the node after birth; world particles stay where they were born.</summary>
public enum ParticleSimulationSpace
{
    Local,
    World,
}
