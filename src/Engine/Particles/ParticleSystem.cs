using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.Particles;

/// <summary>
/// Emits and moves particles: a rate over time plus bursts, per cycle of <see cref="Duration"/> seconds (repeated
/// when <see cref="Loop"/>), after a start delay. Each particle takes its lifetime, speed, size, rotation and
/// colour from ranges at birth, falls by <see cref="Gravity"/>, and is coloured and sized over its life.
/// <para>
/// Steps itself on the scaled frame clock while playing. <see cref="Simulate"/> advances it by a given time and
/// pauses it, so an owner can drive it on its own clock; <see cref="Play"/> resumes the frame clock. The
/// "children" of an operation are the systems on this node's active descendants. Particle storage is sized to
/// <see cref="MaxParticles"/> on first play: stepping allocates nothing after that.
/// </para>
/// </summary>
public sealed class ParticleSystem : Component
{
    // Large steps are cut so that ages, gravity and emission spacing stay close to frame-by-frame stepping.
    private const float MaxSubStep = 1f / 30f;

    private Particle[] _particles = [];
    private int _count;
    private int[] _burstCycles = [];
    private float _time, _delayLeft, _emitDebt;
    private bool _playing, _paused, _emitting;
    private VisualRandom _random = VisualRandom.Unseeded();
    private readonly List<ParticleSystem> _family = [];

    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public FloatRange StartDelay { get; set; } = 0f;
    public FloatRange StartLifetime { get; set; } = 5f;
    public FloatRange StartSpeed { get; set; } = 5f;
    public FloatRange StartSize { get; set; } = 1f;
    /// <summary>Degrees.</summary>
    public FloatRange StartRotation { get; set; } = 0f;
    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = 0f;
    /// <summary>Straight colours; each particle starts at a random blend of the two.</summary>
    public Color StartColorMin { get; set; } = Color.White;
    public Color StartColorMax { get; set; } = Color.White;
    /// <summary>Acceleration in units per second², in the simulation space.</summary>
    public Vector3 Gravity { get; set; }
    public ParticleGradient? ColorOverLifetime { get; set; }
    public ParticleCurve? SizeOverLifetime { get; set; }
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = [];
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 1f;
    /// <summary>Half angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Circle: start on the edge instead of inside.</summary>
    public bool EmitFromEdge { get; set; }
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    public int MaxParticles { get; set; } = 1000;
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>When false, every start replays the same particles from <see cref="RandomSeed"/>.</summary>
    public bool UseAutoRandomSeed { get; set; } = true;
    public uint RandomSeed { get; set; }

    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _playing && _paused;
    public bool IsStopped => !_playing;
    public bool IsEmitting => _playing && _emitting;

    protected override void OnEnable()
    {
        if (PlayOnAwake && !_playing)
        {
            PlaySelf();
        }
    }

    protected override void Update()
    {
        if (_playing && !_paused)
        {
            Step(Engine.Time.DeltaTime);
        }
    }

    private List<ParticleSystem> Family(bool withChildren)
    {
        _family.Clear();
        if (withChildren && base.IsAlive)
        {
            Node.GetComponentsInChildren(_family);
        }

        if (_family.Count == 0 || !ReferenceEquals(_family[0], this))
        {
            _family.Remove(this);
            _family.Insert(0, this);
        }
        return _family;
    }

    /// <summary>Starts a stopped system from the beginning, or resumes a paused one.</summary>
    public void Play(bool withChildren = true)
    {
        var family = Family(withChildren);
        for (int i = 0; i < family.Count; i++)
        {
            family[i].PlaySelf();
        }
    }

    private void PlaySelf()
    {
        if (_playing)
        {
            _paused = false;
            return;
        }
        Restart();
        _paused = false;
    }

    private void Restart()
    {
        EnsureStorage();
        if (UseAutoRandomSeed)
        {
            _random = VisualRandom.Unseeded();
        }
        else
        {
            _random.Reset(RandomSeed);
        }

        _count = 0;
        _time = 0;
        _emitDebt = 0;
        Array.Clear(_burstCycles);
        _delayLeft = StartDelay.Pick(_random);
        _playing = true;
        _emitting = true;
    }

    private void EnsureStorage()
    {
        int max = Math.Max(0, MaxParticles);
        if (_particles.Length != max)
        {
            var next = new Particle[max];
            _count = Math.Min(_count, max);
            _particles.AsSpan(0, _count).CopyTo(next);
            _particles = next;
        }
        if (_burstCycles.Length != Bursts.Count)
        {
            _burstCycles = new int[Bursts.Count];
        }
    }

    /// <summary>Stops emitting; with <see cref="ParticleStopBehavior.StopEmittingAndClear"/> the live particles go too.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        var family = Family(withChildren);
        for (int i = 0; i < family.Count; i++)
        {
            var s = family[i];
            s._emitting = false;
            if (behavior == ParticleStopBehavior.StopEmittingAndClear)
            {
                s._count = 0;
            }

            if (s._count == 0)
            {
                s._playing = false;
            }
        }
    }

    /// <summary>Removes the live particles; emission goes on.</summary>
    public void Clear(bool withChildren = true)
    {
        var family = Family(withChildren);
        for (int i = 0; i < family.Count; i++)
        {
            family[i]._count = 0;
        }
    }

    /// <summary>Pauses: particles freeze until <see cref="Play"/> or <see cref="Simulate"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        var family = Family(withChildren);
        for (int i = 0; i < family.Count; i++)
        {
            family[i]._paused = family[i]._playing;
        }
    }

    /// <summary>
    /// Advances by <paramref name="seconds"/> and leaves the system paused. With <paramref name="restart"/> it
    /// starts over first; a stopped system starts either way.
    /// </summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        var family = Family(withChildren);
        for (int i = 0; i < family.Count; i++)
        {
            var s = family[i];
            if (restart || !s._playing)
            {
                s.Restart();
            }

            s._paused = true;
            s.Step(seconds);
        }
    }

    /// <summary>
    /// True while emitting or while any particle lives: the particle sense of "alive" (the component's own
    /// <see cref="EngineObject.IsAlive"/> says whether it was destroyed).
    /// </summary>
    public bool IsSystemAlive(bool withChildren = true)
    {
        var family = Family(withChildren);
        for (int i = 0; i < family.Count; i++)
        {
            var s = family[i];
            if ((s._playing && s._emitting) || s._count > 0)
            {
                return true;
            }
        }
        return false;
    }

    private void Step(float dt)
    {
        if (!_playing || dt < 0)
        {
            return;
        }

        EnsureStorage();
        do
        {
            float step = MathF.Min(dt, MaxSubStep);
            SubStep(step);
            dt -= step;
        }
        while (dt > 0);
        if (!_emitting && _count == 0)
        {
            _playing = false;
        }
    }

    private void SubStep(float dt)
    {
        var gravity = Gravity;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i--] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
        }
        if (_emitting)
        {
            Emit(dt);
        }
    }

    private void Emit(float dt)
    {
        if (_delayLeft > 0)
        {
            float used = MathF.Min(_delayLeft, dt);
            _delayLeft -= used;
            dt -= used;
            if (_delayLeft > 0)
            {
                return;
            }
        }
        float duration = MathF.Max(Duration, 0.001f);
        // One pass when dt is 0, so bursts at time 0 go out on a zero-time simulate.
        bool first = true;
        while (_emitting && (dt > 0 || first))
        {
            first = false;
            float chunk = MathF.Min(dt, duration - _time);
            _emitDebt += RateOverTime * chunk;
            int due = (int)_emitDebt;
            _emitDebt -= due;
            for (int k = 0; k < due; k++)
            {
                Spawn(chunk * (k + 0.5f) / due);
            }

            float end = _time + chunk;
            for (int b = 0; b < Bursts.Count; b++)
            {
                var burst = Bursts[b];
                while (_burstCycles[b] < burst.Cycles)
                {
                    float at = burst.Time + _burstCycles[b] * burst.Interval;
                    if (at > end)
                    {
                        break;
                    }

                    _burstCycles[b]++;
                    int n = _random.Range(burst.MinCount, burst.MaxCount);
                    for (int k = 0; k < n; k++)
                    {
                        Spawn(end - at);
                    }
                }
            }
            _time = end;
            dt -= chunk;
            if (_time >= duration)
            {
                if (Loop)
                {
                    _time = 0;
                    Array.Clear(_burstCycles);
                }
                else
                {
                    _emitting = false;
                }
            }
        }
    }

    private void Spawn(float age)
    {
        if (_count >= _particles.Length)
        {
            return;
        }

        var r = _random;
        Vector2 position, direction;
        switch (Shape)
        {
            case ParticleShape.Circle:
                {
                    float angle = r.NextFloat() * MathF.Tau;
                    direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                    float distance = EmitFromEdge ? ShapeRadius : ShapeRadius * MathF.Sqrt(r.NextFloat());
                    position = direction * distance;
                    break;
                }
            case ParticleShape.Cone:
                {
                    float spread = (r.NextFloat() * 2f - 1f) * ConeAngle * (MathF.PI / 180f);
                    direction = new Vector2(-MathF.Sin(spread), MathF.Cos(spread));
                    position = new Vector2((r.NextFloat() * 2f - 1f) * ShapeRadius, 0);
                    break;
                }
            default:
                {
                    float angle = r.NextFloat() * MathF.Tau;
                    direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                    position = Vector2.Zero;
                    break;
                }
        }
        var pos = new Vector3(position, 0);
        var velocity = new Vector3(direction, 0) * StartSpeed.Pick(r);
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            pos = Node.TransformPoint(pos);
            velocity = Node.TransformDirection(velocity);
        }
        ref var p = ref _particles[_count++];
        p.Lifetime = MathF.Max(1e-4f, StartLifetime.Pick(r));
        p.StartSize = StartSize.Pick(r);
        p.Rotation = StartRotation.Pick(r);
        p.AngularVelocity = AngularVelocity.Pick(r);
        p.StartColor = StartColorMin == StartColorMax ? StartColorMin : Color.Lerp(StartColorMin, StartColorMax, r.NextFloat());
        // Born partway through the step: move it on by the time it has already lived.
        p.Age = age;
        p.Velocity = velocity + Gravity * age;
        p.Position = pos + velocity * age;
        if (p.Age >= p.Lifetime)
        {
            _count--;
        }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (ParticleSystem)source;
        Duration = s.Duration;
        Loop = s.Loop;
        StartDelay = s.StartDelay;
        StartLifetime = s.StartLifetime;
        StartSpeed = s.StartSpeed;
        StartSize = s.StartSize;
        StartRotation = s.StartRotation;
        AngularVelocity = s.AngularVelocity;
        StartColorMin = s.StartColorMin;
        StartColorMax = s.StartColorMax;
        Gravity = s.Gravity;
        ColorOverLifetime = s.ColorOverLifetime;
        SizeOverLifetime = s.SizeOverLifetime;
        RateOverTime = s.RateOverTime;
        Bursts.Clear();
        Bursts.AddRange(s.Bursts);
        Shape = s.Shape;
        ShapeRadius = s.ShapeRadius;
        ConeAngle = s.ConeAngle;
        EmitFromEdge = s.EmitFromEdge;
        SimulationSpace = s.SimulationSpace;
        MaxParticles = s.MaxParticles;
        PlayOnAwake = s.PlayOnAwake;
        UseAutoRandomSeed = s.UseAutoRandomSeed;
        RandomSeed = s.RandomSeed;
    }
}
