using System.Runtime.InteropServices;

namespace Engine.Render;

/// <summary>8-bit RGBA colour; the vertex and pixel format.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255, 255);

    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    /// <summary>The colour with its RGB scaled by alpha, as the premultiplied shaders expect.</summary>
    public Color32 Premultiplied() =>
        new((byte)((R * A + 127) / 255), (byte)((G * A + 127) / 255), (byte)((B * A + 127) / 255), A);
}
