using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.Particles;

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its node as quads facing the camera's z axis, in the global sort.
/// <see cref="Additive"/> switches between the shared additive and alpha materials; colour = start colour ×
/// colour over life, premultiplied (so additive particles fade with their alpha too).
/// </summary>
public sealed class ParticleRenderer : Renderer
{
    private ParticleSystem? _system;
    private int _drawnCount;

    /// <summary>Texture of each quad; a sprite's rectangle when <see cref="Sprite"/> is set.</summary>
    public Texture? Texture { get; set; }
    public Sprite? Sprite { get; set; }

    public bool Additive
    {
        get => SharedMaterial.Blend == BlendMode.Additive;
        set => SharedMaterial = value ? Material.AdditiveDefault : Material.Default;
    }

    public ParticleSystem? System => _system is { IsAlive: true } ? _system : _system = IsAlive ? Node.GetComponent<ParticleSystem>() : null;

    public override Texture? MainTexture => Sprite?.Texture ?? Texture;

    protected override bool MeshInWorldSpace => System?.SimulationSpace == ParticleSimulationSpace.World;

    protected override void LateUpdate()
    {
        int count = System?.ParticleCount ?? 0;
        if (count > 0 || _drawnCount > 0)
        {
            SetMeshDirty();
        }
    }

    protected override void PopulateMesh(MeshBuffer mesh)
    {
        var system = System;
        _drawnCount = 0;
        if (system is null)
        {
            return;
        }

        var particles = system.Particles;
        var colorOverLife = system.ColorOverLifetime;
        var sizeOverLife = system.SizeOverLifetime;
        Vector2 uv0 = new(0, 1), uv1 = new(1, 1), uv2 = new(1, 0), uv3 = new(0, 0);
        if (Sprite is { } sprite)
        {
            uv0 = sprite.GetUv(0, 0);
            uv1 = sprite.GetUv(1, 0);
            uv2 = sprite.GetUv(1, 1);
            uv3 = sprite.GetUv(0, 1);
        }
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float t = p.NormalizedAge;
            var color = p.StartColor;
            if (colorOverLife is not null)
            {
                color *= colorOverLife.Evaluate(t);
            }

            if (color.A <= 0f)
            {
                continue;
            }

            float half = p.StartSize * (sizeOverLife?.Evaluate(t) ?? 1f) * 0.5f;
            if (half <= 0f)
            {
                continue;
            }

            float rad = p.Rotation * (MathF.PI / 180f);
            float cos = MathF.Cos(rad) * half, sin = MathF.Sin(rad) * half;
            // Corners (±1, ±1) turned by the particle's rotation.
            var ax = new Vector3(cos, sin, 0);
            var ay = new Vector3(-sin, cos, 0);
            var c = color.ToColor32().Premultiplied();
            int v0 = mesh.AddVertex(p.Position - ax - ay, uv0, c);
            int v1 = mesh.AddVertex(p.Position + ax - ay, uv1, c);
            int v2 = mesh.AddVertex(p.Position + ax + ay, uv2, c);
            int v3 = mesh.AddVertex(p.Position - ax + ay, uv3, c);
            mesh.AddQuad(v0, v1, v2, v3);
            _drawnCount++;
        }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (ParticleRenderer)source;
        Texture = s.Texture;
        Sprite = s.Sprite;
    }
}
