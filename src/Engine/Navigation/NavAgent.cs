using System.Numerics;
using Engine.Scene;

namespace Engine.Navigation;

/// <summary>
/// Moves its node along a path over a navigation mesh (its own <see cref="Mesh"/>, else the world's active one)
/// each frame: it speeds up by <see cref="Acceleration"/> to <see cref="Speed"/>, slows down before the end when
/// <see cref="AutoBraking"/> is on, and stops within <see cref="StoppingDistance"/> of the destination. Only the
/// node's position changes; its rotation is left alone.
/// </summary>
public sealed class NavAgent : Component
{
    private readonly NavPath _path = new();
    private int _nextCorner;
    private float _speedNow;
    private Vector3 _destination;

    public NavMesh? Mesh { get; set; }
    public float Speed { get; set; } = 3.5f;
    public float Acceleration { get; set; } = 8f;
    public float StoppingDistance { get; set; }
    public bool AutoBraking { get; set; } = true;
    /// <summary>When false the agent simulates <see cref="NextPosition"/> but leaves the node where it is.</summary>
    public bool UpdatePosition { get; set; } = true;
    public bool IsStopped { get; set; }

    public bool HasPath => _path.IsValid;
    public NavPath Path => _path;
    public Vector3 Velocity { get; private set; }
    /// <summary>The simulated position (the node's, while <see cref="UpdatePosition"/>).</summary>
    public Vector3 NextPosition { get; private set; }

    private NavMesh? CurrentMesh => Mesh ?? Node.World.GetService<NavMeshRegistry>().Active;

    /// <summary>Setting it plans a path from where the agent is.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    protected override void Awake() => NextPosition = Node.Position;

    /// <summary>False, and no path, when there is no mesh or no route; the agent then stands still.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        if (UpdatePosition)
        {
            NextPosition = Node.Position;
        }

        var mesh = CurrentMesh;
        if (mesh is null || !mesh.FindPath(NextPosition, target, _path))
        {
            _path.Clear();
            return false;
        }
        _nextCorner = Math.Min(1, _path.CornerCount - 1);
        return true;
    }

    public void ResetPath()
    {
        _path.Clear();
        Velocity = Vector3.Zero;
        _speedNow = 0;
    }

    /// <summary>Path length left from the agent through the remaining corners; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_path.IsValid)
            {
                return 0f;
            }

            var corners = _path.Corners;
            float d = 0;
            var at = NextPosition;
            for (int i = _nextCorner; i < corners.Length; i++)
            {
                d += Vector3.Distance(at, corners[i]);
                at = corners[i];
            }
            return d;
        }
    }

    /// <summary>Copies the path's corners; returns how many.</summary>
    public int GetCorners(Span<Vector3> buffer) => _path.GetCorners(buffer);

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>Moves the agent by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (!_path.IsValid || IsStopped || dt <= 0)
        {
            Velocity = Vector3.Zero;
            _speedNow = 0;
            return;
        }
        float remaining = RemainingDistance;
        if (remaining <= StoppingDistance)
        {
            Velocity = Vector3.Zero;
            _speedNow = 0;
            return;
        }
        float target = Speed;
        if (AutoBraking && Acceleration > 0)
        {
            target = MathF.Min(target, MathF.Sqrt(2f * Acceleration * (remaining - StoppingDistance)));
        }

        _speedNow = Acceleration > 0 ? MoveTowards(_speedNow, target, Acceleration * dt) : target;
        // Never overshoot the stopping point in one frame.
        float travel = MathF.Min(_speedNow * dt, remaining - StoppingDistance);
        var start = NextPosition;
        var at = start;
        var corners = _path.Corners;
        while (travel > 0 && _nextCorner < corners.Length)
        {
            var corner = corners[_nextCorner];
            float leg = Vector3.Distance(at, corner);
            if (leg <= travel)
            {
                at = corner;
                travel -= leg;
                if (_nextCorner < corners.Length - 1)
                {
                    _nextCorner++;
                }
                else
                {
                    break;
                }
            }
            else
            {
                at += (corner - at) * (travel / leg);
                travel = 0;
            }
        }
        NextPosition = at;
        Velocity = (at - start) / dt;
        if (UpdatePosition)
        {
            Node.Position = at;
        }
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (NavAgent)source;
        Mesh = s.Mesh;
        Speed = s.Speed;
        Acceleration = s.Acceleration;
        StoppingDistance = s.StoppingDistance;
        AutoBraking = s.AutoBraking;
        UpdatePosition = s.UpdatePosition;
    }
}
