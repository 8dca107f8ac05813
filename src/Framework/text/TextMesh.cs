using Engine.Scene;
using Engine.UI;

namespace cs;

/// <summary>
/// A behaviour (not a UI graphic) that redraws through <see cref="TextMeshUpdater"/>'s queue: dirty marks queue it
/// once, and the updater's frame clears them. Subclasses draw in <see cref="UpdateGeometry"/> and
/// <see cref="UpdateMaterial"/>.
/// </summary>
public class TextMesh : Component
{
    private bool m_bVertsDirty = true;
    private bool m_bMaterialDirty = true;
    private RectTransform? m_RectTransform;

    public RectTransform rectTransform => m_RectTransform ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    public bool isVerticesDirty => m_bVertsDirty;

    public bool isMaterialDirty => m_bMaterialDirty;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>The engine lays every canvas out each frame it has layout controllers; resolving the rect now is all that is left to do.</summary>
    public virtual void SetLayoutDirty()
    {
        if (IsActiveAndEnabled)
        {
            rectTransform.Refresh();
        }
    }

    public virtual void SetVerticesDirty()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        m_bVertsDirty = true;
        TextMeshUpdater.RegisterForRebuild(this);
    }

    public virtual void SetMaterialDirty()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        m_bMaterialDirty = true;
        TextMeshUpdater.RegisterForRebuild(this);
    }

    /// <summary>Called by the updater for a queued entry: redraws what is dirty and clears both marks.</summary>
    internal void Rebuild()
    {
        bool verts = m_bVertsDirty, material = m_bMaterialDirty;
        m_bVertsDirty = false;
        m_bMaterialDirty = false;
        if (verts)
        {
            UpdateGeometry();
        }

        if (material)
        {
            UpdateMaterial();
        }
    }

    protected virtual void UpdateGeometry()
    {
    }

    protected virtual void UpdateMaterial()
    {
    }
}
