namespace Engine.Particles;

/// <summary>
/// Where particles start, on the node's x–y plane. Point: at the origin, flying any way. Circle: inside the
/// radius (or on its edge), flying outwards. Cone: across a base of the radius on the x axis, flying up (+y)
/// within the cone's half angle.
/// </summary>
public enum ParticleShape
{
    Point,
    Circle,
    Cone,
}
