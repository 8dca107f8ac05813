namespace Engine.Skeleton;

/// <summary>
/// What a bone channel keys. Values are relative to the setup pose: rotation and translation add to it,
/// scale multiplies it.
/// </summary>
public enum BoneProperty
{
    Rotate,
    Translate,
    Scale,
}
