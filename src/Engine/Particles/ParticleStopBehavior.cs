namespace Engine.Particles;

/// <summary>What stopping does to particles already alive (the numbers are those content stores).</summary>
public enum ParticleStopBehavior
{
    StopEmittingAndClear = 0,
    StopEmitting = 1,
}
