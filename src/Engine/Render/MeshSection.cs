namespace Engine.Render;

/// <summary>
/// A run of a renderer's mesh indices drawn with its own texture and material, for renderers whose parts differ
/// (a skeleton with slots on two atlas pages, or additive slots among normal ones).
/// </summary>
public readonly record struct MeshSection(int IndexStart, int IndexCount, Texture? Texture, Material Material);
