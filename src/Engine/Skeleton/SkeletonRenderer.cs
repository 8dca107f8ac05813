using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.Skeleton;

/// <summary>
/// Draws a <see cref="Skeleton"/> as one mesh in the node's space, slots back to front, in the world's global
/// sort like any renderer. The mesh is split into sections wherever the atlas page or the slot's blend changes;
/// additive slots draw with a companion of this renderer's material that follows its shader and properties, so
/// a fill flash set on <see cref="Renderer.Material"/> covers every slot of this figure and no other figure.
/// Tint per vertex = skeleton × slot × attachment colour, premultiplied.
/// </summary>
public sealed class SkeletonRenderer : Renderer
{
    private Skeleton? _skeleton;
    private Part[] _parts = new Part[4];
    private int _partCount;

    private struct Part
    {
        public int IndexStart, IndexCount;
        public Texture Texture;
        public BlendMode Blend;
    }

    /// <summary>
    /// Draws additive slots inside the normal batches as premultiplied colour with zero alpha, which adds exactly
    /// like the additive blend: one batch per page instead of a split at every blend change, so neighbouring
    /// figures merge too. The cost: under the fill shader those slots fade out instead of taking the fill colour.
    /// </summary>
    public bool AdditiveInNormalBatches { get; set; }

    public Skeleton? Skeleton
    {
        get => _skeleton;
        set { _skeleton = value; SetMeshDirty(); }
    }

    public override Texture? MainTexture
    {
        get
        {
            var pages = _skeleton?.Data.Atlas?.Pages;
            return pages is { Count: > 0 } ? pages[0].Texture : null;
        }
    }

    /// <summary>Rebuild the mesh from the current pose before the next draw.</summary>
    public void Refresh() => SetMeshDirty();

    // Skeletons are posed by code and clips every frame; rebuilding is cheaper than tracking every change.
    protected override void LateUpdate()
    {
        if (_skeleton is not null)
        {
            SetMeshDirty();
        }
    }

    protected internal override int SectionCount => _partCount;

    protected internal override MeshSection GetSection(int index)
    {
        ref readonly var p = ref _parts[index];
        return new MeshSection(p.IndexStart, p.IndexCount, p.Texture, p.Blend == BlendMode.Additive ? AdditiveCompanion.For(SharedMaterial) : SharedMaterial);
    }

    protected override void PopulateMesh(MeshBuffer mesh)
    {
        _partCount = 0;
        var skeleton = _skeleton;
        if (skeleton is null)
        {
            return;
        }

        Span<Vector2> corners = stackalloc Vector2[4];
        var skeletonColor = skeleton.Color;
        var order = skeleton.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var slot = order[i];
            var a = slot.Attachment;
            if (a is null)
            {
                continue;
            }

            var tint = skeletonColor * slot.Color * a.Color;
            if (tint.A <= 0f)
            {
                continue;
            }

            var texture = a.Region.Page.Texture;
            var blend = slot.Data.Blend;
            bool zeroAlpha = blend == BlendMode.Additive && AdditiveInNormalBatches;
            if (zeroAlpha)
            {
                blend = BlendMode.PremultipliedAlpha;
            }

            if (_partCount == 0 || !ReferenceEquals(_parts[_partCount - 1].Texture, texture) || _parts[_partCount - 1].Blend != blend)
            {
                if (_partCount == _parts.Length)
                {
                    Array.Resize(ref _parts, _parts.Length * 2);
                }

                _parts[_partCount++] = new Part { IndexStart = mesh.IndexCount, Texture = texture, Blend = blend };
            }
            a.ComputeWorldVertices(slot.Bone, corners);
            var uvs = a.Uvs;
            var c = tint.ToColor32().Premultiplied();
            if (zeroAlpha)
            {
                c = c with { A = 0 };
            }

            int v0 = mesh.AddVertex(new Vector3(corners[0], 0), uvs[0], c);
            int v1 = mesh.AddVertex(new Vector3(corners[1], 0), uvs[1], c);
            int v2 = mesh.AddVertex(new Vector3(corners[2], 0), uvs[2], c);
            int v3 = mesh.AddVertex(new Vector3(corners[3], 0), uvs[3], c);
            mesh.AddQuad(v0, v1, v2, v3);
            _parts[_partCount - 1].IndexCount = mesh.IndexCount - _parts[_partCount - 1].IndexStart;
        }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        // The skeleton is bound again by the copied animation component; a bare renderer shares the pose.
        var s = (SkeletonRenderer)source;
        _skeleton = s._skeleton;
        AdditiveInNormalBatches = s.AdditiveInNormalBatches;
    }
}
