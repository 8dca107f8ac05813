using Engine.Render;
using Engine.Skeleton;

namespace cs;

/// <summary>
/// An entity's skins: "base" at build, the chosen skin and the attachments swapped in at run time, repacked into
/// one atlas page and material of the figure's own (runtime atlas and material) whenever they change.
/// </summary>
internal sealed class EntitySkins
{
    private readonly QzEntity m_owner;
    /// <summary>Attachments cloned onto sprites; their pages are textures of this entity's own.</summary>
    private readonly List<RegionAttachment> m_attachments = new(4);
    private Skin? m_currentSkin;
    private Skin? m_dynamicSkin;
    private Skin? m_collectedSkin;
    private Material? m_sourceMaterial;

    public EntitySkins(QzEntity a_owner) => m_owner = a_owner;

    public Material? runtimeMaterial { get; set; }
    public Texture? runtimeAtlas { get; set; }

    private SkeletonAnimation? Main => m_owner.skeletonAnimation;

    public void Init()
    {
        Skeleton? skeleton = Main?.Skeleton;
        if (skeleton == null)
        {
            return;
        }
        Skin? baseSkin = skeleton.Data.FindSkin("base");
        if (baseSkin != null)
        {
            m_currentSkin = baseSkin;
            skeleton.SetSkin(baseSkin);
            RefreshAttachments();
        }
        m_sourceMaterial ??= skeleton.Data.Atlas?.Pages.Count > 0 ? skeleton.Data.Atlas.Pages[0].Material : null;
    }

    /// <summary>The figure is gone: its swapped attachments and its runtime page go with it.</summary>
    public void Clear()
    {
        m_dynamicSkin?.Clear();
        m_dynamicSkin = null;
        m_currentSkin = null;
        DestroyRuntime();
    }

    public void SetCurrentSkin(string a_strSkinName)
    {
        Skin? skin = Main?.Skeleton?.Data.FindSkin(a_strSkinName);
        if (skin == null)
        {
            return;
        }
        m_currentSkin = skin;
        Repack();
    }

    public void ChangeAttachment(string a_strSkinName, string a_strSlotName, string a_strAttachmentName, string a_strSpritePath)
    {
        Skeleton? skeleton = Main?.Skeleton;
        Skin? skin = skeleton?.Data.FindSkin(a_strSkinName);
        int slot = skeleton?.FindSlotIndex(a_strSlotName) ?? -1;
        RegionAttachment? source = slot >= 0 ? skin?.GetAttachment(slot, a_strAttachmentName) : null;
        if (source == null)
        {
            return;
        }
        AssetObj sprite = AssetManager.Get().CreateObject(a_strSpritePath, typeof(Sprite), false, false);
        if (sprite.Obj is Sprite s)
        {
            RegionAttachment clone = SkinTools.CloneWithSprite(source, s, m_sourceMaterial, a_strAttachmentName);
            m_attachments.Add(clone);
            m_dynamicSkin ??= new Skin("Dynamic");
            m_dynamicSkin.SetAttachment(slot, a_strAttachmentName, clone);
            Repack();
        }
        AssetManager.Get().DestroyObject(sprite);
    }

    public void RemoveAttachment(string a_strSlotName, string a_strAttachmentName)
    {
        if (m_dynamicSkin == null || Main?.Skeleton is not { } skeleton)
        {
            return;
        }
        int slot = skeleton.FindSlotIndex(a_strSlotName);
        if (slot >= 0)
        {
            m_dynamicSkin.RemoveAttachment(slot, a_strAttachmentName);
        }
        Repack();
    }

    public void ClearAttachmentsMatAndTex()
    {
        foreach (RegionAttachment attachment in m_attachments)
        {
            attachment.Region.Page.Texture.Dispose();
        }
        m_attachments.Clear();
    }

    private void RefreshAttachments()
    {
        if (Main is not { Skeleton: { } skeleton } main)
        {
            return;
        }
        skeleton.SetSlotsToSetupPose();
        main.State?.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        main.Renderer?.Refresh();
    }

    private void Repack()
    {
        Skeleton? skeleton = Main?.Skeleton;
        if (skeleton == null || m_sourceMaterial == null)
        {
            return;
        }
        m_collectedSkin ??= new Skin("Collected skin");
        m_collectedSkin.Clear();
        if (skeleton.Data.DefaultSkin != null)
        {
            m_collectedSkin.AddSkin(skeleton.Data.DefaultSkin);
        }
        if (m_currentSkin != null)
        {
            m_collectedSkin.AddSkin(m_currentSkin);
        }
        if (m_dynamicSkin != null)
        {
            m_collectedSkin.AddSkin(m_dynamicSkin);
        }
        DestroyRuntime();
        Skin? repacked = SkinTools.Repack(m_collectedSkin, "Repacked skin", m_sourceMaterial, 1024, 2, FilterMode.Point, out Texture? texture, out Material? material);
        m_collectedSkin.Clear();
        if (repacked == null)
        {
            return;
        }
        runtimeAtlas = texture;
        runtimeMaterial = material;
        skeleton.SetSkin(repacked);
        RefreshAttachments();
    }

    private void DestroyRuntime()
    {
        runtimeAtlas?.Dispose();
        runtimeAtlas = null;
        runtimeMaterial = null;
    }
}
