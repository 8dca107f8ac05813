using System.Numerics;

namespace Engine.Input;

/// <summary>One finger this frame. Positions are screen pixels with the origin at the lower left, y up.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public int TapCount;
}
