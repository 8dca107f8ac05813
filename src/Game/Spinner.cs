using System.Numerics;
using Engine;
using Engine.Scene;

namespace Game;

/// <summary>Turns its node about the z axis, and optionally bobs it up and down.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; } = 90f;
    public float BobHeight { get; set; }
    public float BobSpeed { get; set; } = 2f;

    private float _angle;
    private Vector3 _home;

    protected override void Start() => _home = Node.LocalPosition;

    protected override void Update()
    {
        _angle = (_angle + DegreesPerSecond * Time.DeltaTime) % 360f;
        Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle * MathF.PI / 180f);
        if (BobHeight != 0)
        {
            Node.LocalPosition = _home + new Vector3(0, MathF.Sin((float)Time.ScaledTime * BobSpeed) * BobHeight, 0);
        }
    }

    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (Spinner)source;
        DegreesPerSecond = s.DegreesPerSecond;
        BobHeight = s.BobHeight;
        BobSpeed = s.BobSpeed;
    }
}
