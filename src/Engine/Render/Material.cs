using System.Numerics;

namespace Engine.Render;

/// <summary>
/// A shader variant plus named properties. Renderers share a material until they ask for their own instance,
/// so one figure's flash never tints another.
/// </summary>
public sealed class Material
{
    private static int s_nextId;

    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);

    public Material(ShaderVariant shader, BlendMode blend = BlendMode.PremultipliedAlpha)
    {
        Shader = shader;
        Blend = blend;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public static Material Default { get; } = new(ShaderVariant.Normal);
    public static Material AdditiveDefault { get; } = new(ShaderVariant.Additive, BlendMode.Additive);
    public static Material TextDefault { get; } = new(ShaderVariant.Text);

    public int Id { get; }
    public string Name { get; set; } = "";
    public ShaderVariant Shader { get; set; }
    public BlendMode Blend { get; set; }

    /// <summary>Bumped on every property change; batches compare materials by id, backends upload by version.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Texture> Textures => _textures;

    public void SetColor(string name, Color c) { _vectors[name] = new Vector4(c.R, c.G, c.B, c.A); Version++; }
    public void SetVector(string name, Vector4 v) { _vectors[name] = v; Version++; }
    public void SetFloat(string name, float v) { _floats[name] = v; Version++; }
    public void SetTexture(string name, Texture t) { _textures[name] = t; Version++; }

    public Color GetColor(string name, Color fallback = default) =>
        _vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : fallback;

    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public bool HasProperty(string name) => _vectors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>
    /// Takes <paramref name="source"/>'s shader and properties (blend stays), reusing this material's tables: how a
    /// companion material follows another every frame without allocating.
    /// </summary>
    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        _vectors.Clear();
        _floats.Clear();
        _textures.Clear();
        foreach (var (k, v) in source._vectors)
        {
            _vectors[k] = v;
        }

        foreach (var (k, v) in source._floats)
        {
            _floats[k] = v;
        }

        foreach (var (k, v) in source._textures)
        {
            _textures[k] = v;
        }

        Version++;
    }

    /// <summary>A copy with the same shader and properties that can change without touching this one.</summary>
    public Material Clone()
    {
        var m = new Material(Shader, Blend) { Name = Name + " (Instance)" };
        foreach (var (k, v) in _vectors)
        {
            m._vectors[k] = v;
        }

        foreach (var (k, v) in _floats)
        {
            m._floats[k] = v;
        }

        foreach (var (k, v) in _textures)
        {
            m._textures[k] = v;
        }

        return m;
    }
}
