using System.Numerics;
using Engine.Scene;

namespace cs;

/// <summary>
/// An entity's fixed-point transform values and which of its nodes still have to take them: the root (with the
/// scene UI root's scale), the figure (with the scene UI root's position) and the shadow are written only after
/// one of their values changed. A target rotation of the figure is approached with a critically damped spring.
/// </summary>
internal sealed class EntityTransform
{
    private const float DegToRad = 0.017453292f;

    private Vector3Int m_vec3Pos = Vector3Int.zero;
    private Vector3Int m_vec3Scale = Vector3Int.one;
    private Vector3Int m_vec3Rot = Vector3Int.zero;
    private Vector3Int m_vec3UIScale = Vector3Int.one;
    private bool m_bTransformDirty = true;
    private Vector3Int m_vec3EntityPos = Vector3Int.zero;
    private Vector3Int m_vec3EntityScale = Vector3Int.one;
    private Vector3Int m_vec3EntityRot = Vector3Int.zero;
    private bool m_bEntityTransformDirty = true;
    private Vector3Int m_vec3ShadowPos = Vector3Int.zero;
    private Vector3Int m_vec3ShadowScale = Vector3Int.one;
    private bool m_bShadowTransformDirty = true;
    private Vector3Int m_vec3TargetEntityRot = Vector3Int.zero;
    private Vector3 m_vec3RotVelocity;
    private bool m_bTargetRotDirty;

    public Vector3Int position { get => m_vec3Pos; set => Set(ref m_vec3Pos, value, ref m_bTransformDirty); }
    public Vector3Int scale { get => m_vec3Scale; set => Set(ref m_vec3Scale, value, ref m_bTransformDirty); }
    public Vector3Int rot { get => m_vec3Rot; set => Set(ref m_vec3Rot, value, ref m_bTransformDirty); }
    public Vector3Int uiScale { get => m_vec3UIScale; set => Set(ref m_vec3UIScale, value, ref m_bTransformDirty); }
    public Vector3Int entityPos { get => m_vec3EntityPos; set => Set(ref m_vec3EntityPos, value, ref m_bEntityTransformDirty); }
    public Vector3Int entityScale { get => m_vec3EntityScale; set => Set(ref m_vec3EntityScale, value, ref m_bEntityTransformDirty); }
    public Vector3Int entityRot { get => m_vec3EntityRot; set => Set(ref m_vec3EntityRot, value, ref m_bEntityTransformDirty); }
    public Vector3Int targetEntityRot { get => m_vec3TargetEntityRot; set => Set(ref m_vec3TargetEntityRot, value, ref m_bTargetRotDirty); }
    public Vector3Int shadowPos { get => m_vec3ShadowPos; set => Set(ref m_vec3ShadowPos, value, ref m_bShadowTransformDirty); }
    public Vector3Int shadowScale { get => m_vec3ShadowScale; set => Set(ref m_vec3ShadowScale, value, ref m_bShadowTransformDirty); }

    private static void Set(ref Vector3Int field, Vector3Int value, ref bool dirty)
    {
        if (field != value)
        {
            field = value;
            dirty = true;
        }
    }

    /// <summary>Freshly built nodes take every value.</summary>
    public void MarkAllDirty() => m_bTransformDirty = m_bEntityTransformDirty = m_bShadowTransformDirty = true;

    /// <summary>One step of the figure's rotation towards a pending target; within two degrees it lands on it.</summary>
    public void TurnTowardsTarget(float a_fSmoothSeconds, float a_fDeltaTime)
    {
        if (!m_bTargetRotDirty)
        {
            return;
        }
        Vector3 current = m_vec3EntityRot.ToVector3();
        Vector3 target = m_vec3TargetEntityRot.ToVector3();
        Vector3 next = SmoothDamp(current, target, ref m_vec3RotVelocity, a_fSmoothSeconds, a_fDeltaTime);
        Vector3Int result = Vector3Int.FromVector3(next);
        if (Vector3.DistanceSquared(next, target) <= 4f)
        {
            result = m_vec3TargetEntityRot;
            m_bTargetRotDirty = false;
            m_vec3RotVelocity = Vector3.Zero;
        }
        entityRot = result;
    }

    /// <summary>Writes the changed values to the nodes that exist.</summary>
    public void Apply(Node a_root, Node? a_figure, Node? a_sceneUIRoot, Node? a_shadow)
    {
        if (m_bTransformDirty)
        {
            a_root.LocalRotation = Euler(m_vec3Rot.ToVector3());
            a_root.LocalScale = m_vec3Scale.ToVector3();
            a_root.LocalPosition = m_vec3Pos.ToVector3();
            if (a_sceneUIRoot != null)
            {
                a_sceneUIRoot.LocalScale = m_vec3UIScale.ToVector3() * 0.01f;
            }
            m_bTransformDirty = false;
        }
        if (m_bEntityTransformDirty)
        {
            if (a_figure != null)
            {
                a_figure.LocalRotation = Euler(m_vec3EntityRot.ToVector3());
                a_figure.LocalScale = m_vec3EntityScale.ToVector3();
                a_figure.LocalPosition = m_vec3EntityPos.ToVector3();
            }
            if (a_sceneUIRoot != null)
            {
                a_sceneUIRoot.LocalPosition = m_vec3EntityPos.ToVector3() + new Vector3(0, 0, -3);
            }
            m_bEntityTransformDirty = false;
        }
        if (m_bShadowTransformDirty)
        {
            if (a_shadow != null)
            {
                a_shadow.LocalPosition = m_vec3ShadowPos.ToVector3();
                a_shadow.LocalScale = m_vec3ShadowScale.ToVector3();
            }
            m_bShadowTransformDirty = false;
        }
    }

    /// <summary>Euler angles in degrees, applied z, then x, then y.</summary>
    private static Quaternion Euler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    /// <summary>A critically damped spring that never overshoots: it stops on the target instead.</summary>
    private static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        if (dt <= 0f)
        {
            return current;
        }
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 change = current - target;
        Vector3 temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        Vector3 result = target + (change + temp) * exp;
        if (Vector3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = Vector3.Zero;
        }
        return result;
    }
}
