using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Scene;

namespace Engine.Content;

/// <summary>
/// The serialised fields of one component while a template is instantiated. Values are plain JSON;
/// {"$node": id} and {"$component": id} name objects of the same instance, {"$ref": name} an asset.
/// Missing or mistyped fields give the default passed in.
/// </summary>
public sealed class TemplateFields
{
    private readonly JsonElement _fields;
    private readonly Template _template;
    private readonly Dictionary<int, Node> _nodes;
    private readonly Dictionary<int, Component> _components;

    internal TemplateFields(JsonElement fields, Template template, Dictionary<int, Node> nodes, Dictionary<int, Component> components)
    {
        _fields = fields;
        _template = template;
        _nodes = nodes;
        _components = components;
    }

    public bool Has(string name) => TryGet(name, out _);

    public bool TryGet(string name, out JsonElement value)
    {
        if (_fields.ValueKind == JsonValueKind.Object && _fields.TryGetProperty(name, out value))
        {
            return true;
        }

        value = default;
        return false;
    }

    public int GetInt(string name, int fallback = 0) =>
        TryGet(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : fallback;

    public float GetFloat(string name, float fallback = 0f) =>
        TryGet(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    public bool GetBool(string name, bool fallback = false) =>
        TryGet(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    public string? GetString(string name, string? fallback = null) =>
        TryGet(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : fallback;

    /// <summary>An enum value written by name (any case) or by number.</summary>
    public T GetEnum<T>(string name, T fallback) where T : struct, Enum
    {
        if (!TryGet(name, out var v))
        {
            return fallback;
        }

        if (v.ValueKind == JsonValueKind.String && Enum.TryParse<T>(v.GetString(), ignoreCase: true, out var parsed))
        {
            return parsed;
        }

        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i))
        {
            return (T)(object)i;
        }

        return fallback;
    }

    /// <summary>A font asset ({"$ref": …}), registered with the shared library under its name, or a font name.</summary>
    public Text.Font? GetFont(string name)
    {
        if (GetAsset<FontAsset>(name) is { } asset)
        {
            Text.FontLibrary.Shared.RegisterBytes(asset.Name, asset.Bytes);
            return Text.FontLibrary.Shared.GetFont(asset.Name);
        }
        return GetString(name) is { } font ? Text.FontLibrary.Shared.GetFont(font) : null;
    }

    public Vector2 GetVector2(string name, Vector2 fallback = default) =>
        ReadFloats(name, 2) is { } f ? new Vector2(f[0], f[1]) : fallback;

    public Vector3 GetVector3(string name, Vector3 fallback = default) =>
        ReadFloats(name, 3) is { } f ? new Vector3(f[0], f[1], f[2]) : fallback;

    public Vector4 GetVector4(string name, Vector4 fallback = default) =>
        ReadFloats(name, 4) is { } f ? new Vector4(f[0], f[1], f[2], f[3]) : fallback;

    /// <summary>A colour written [r, g, b, a] in 0..1, or "#RRGGBB" / "#RRGGBBAA".</summary>
    public Render.Color GetColor(string name, Render.Color fallback)
    {
        if (ReadFloats(name, 4) is { } f)
        {
            return new Render.Color(f[0], f[1], f[2], f[3]);
        }

        if (GetString(name) is { Length: 7 or 9 } hex && hex[0] == '#'
            && uint.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
        {
            if (hex.Length == 7)
            {
                rgba = (rgba << 8) | 0xFF;
            }

            return new Render.Color(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
        }
        return fallback;
    }

    /// <summary>A node of this instance named by {"$node": id}.</summary>
    public Node? GetNode(string name) =>
        TryGet(name, out var v) && ReadId(v, Template.NodeRef) is { } id ? _nodes.GetValueOrDefault(id) : null;

    /// <summary>A node of this instance named by a {"$node": id} value found inside another field.</summary>
    public Node? ResolveNode(JsonElement value) => ReadId(value, Template.NodeRef) is { } id ? _nodes.GetValueOrDefault(id) : null;

    /// <summary>A component of this instance named by {"$component": id}.</summary>
    public T? GetComponent<T>(string name) where T : class =>
        TryGet(name, out var v) && ReadId(v, Template.ComponentRef) is { } id ? _components.GetValueOrDefault(id) as T : null;

    /// <summary>An asset named by {"$ref": name}, resolved when the template was loaded.</summary>
    public T? GetAsset<T>(string name) where T : class =>
        TryGet(name, out var v) && AssetReference.ReadName(v) is { } assetName ? _template.GetReferencedAsset(assetName, typeof(T)) as T : null;

    /// <summary>A component of this instance named by a {"$component": id} value found inside a field.</summary>
    public T? ReadComponent<T>(JsonElement value) where T : class =>
        ReadId(value, Template.ComponentRef) is { } id ? _components.GetValueOrDefault(id) as T : null;

    /// <summary>An asset named by a {"$ref": name} value found inside a field (an array element, a nested object).</summary>
    public T? ReadAsset<T>(JsonElement value) where T : class =>
        AssetReference.ReadName(value) is { } assetName ? _template.GetReferencedAsset(assetName, typeof(T)) as T : null;

    /// <summary>Each element of an array field (empty when the field is missing or not an array).</summary>
    public IEnumerable<JsonElement> GetArray(string name) =>
        TryGet(name, out var v) && v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : [];

    private float[]? ReadFloats(string name, int count)
    {
        if (!TryGet(name, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
        {
            return null;
        }

        var result = new float[count];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                return null;
            }

            result[i++] = item.GetSingle();
        }
        return result;
    }

    internal static int? ReadId(JsonElement v, string property) =>
        v.ValueKind == JsonValueKind.Object && v.TryGetProperty(property, out var id) && id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out var i)
            ? i
            : null;
}
