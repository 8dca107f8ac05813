namespace Engine.Skeleton;

/// <summary>How a channel moves between keys: straight towards the next one, or holding until it.</summary>
public enum KeyInterpolation
{
    Linear,
    Stepped,
}
