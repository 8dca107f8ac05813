using Engine.Render;
using Engine.UI;

namespace cs;

/// <summary>
/// The sprite, default sprite and replacement material that buttons, images and sliders load for their image
/// through the asset manager. The same path is never reloaded; a change gives the previous asset object back
/// at once; an asynchronous load is assigned in the frame it ends (see <see cref="Poll"/>).
/// </summary>
internal sealed class GuiSpriteSlot
{
    public AssetObj? m_asset;
    public AssetObj? m_defaultAsset;
    public AssetObj? m_assetCustomMaterial;
    public bool m_bWaitSpriteLoad;

    public void SetSprite(Image? a_image, string a_strPath, bool a_bAsync)
    {
        if (m_asset != null && m_asset.path == a_strPath)
        {
            return;
        }
        Release(ref m_asset);
        m_bWaitSpriteLoad = false;
        m_asset = AssetManager.Get().CreateObject(a_strPath, typeof(Sprite), true, a_bAsync);
        Settle(a_image);
    }

    /// <summary>Called every frame: assigns a sprite whose load ended.</summary>
    public void Poll(Image? a_image)
    {
        if (m_bWaitSpriteLoad && m_asset != null)
        {
            Settle(a_image);
        }
    }

    private void Settle(Image? a_image)
    {
        switch (m_asset!.LoadState)
        {
            case EAssetLoadState.Done:
                m_bWaitSpriteLoad = false;
                if (a_image != null)
                {
                    a_image.Sprite = m_asset.m_obj as Sprite;
                }
                break;
            case EAssetLoadState.Error:
            case EAssetLoadState.CancelLoad:
                m_bWaitSpriteLoad = false;
                Release(ref m_asset);
                if (a_image != null)
                {
                    a_image.Sprite = null;
                }
                break;
            default:
                m_bWaitSpriteLoad = true;
                break;
        }
    }

    public void SetDefaultSprite(Image? a_image, string a_strPath)
    {
        if (m_defaultAsset != null && m_defaultAsset.path == a_strPath)
        {
            return;
        }
        Release(ref m_defaultAsset);
        m_defaultAsset = AssetManager.Get().CreateObject(a_strPath, typeof(Sprite), true, false);
        if (m_asset == null && a_image != null)
        {
            a_image.Sprite = m_defaultAsset.LoadState == EAssetLoadState.Done ? m_defaultAsset.m_obj as Sprite : null;
        }
    }

    public void ChangeMaterial(Image? a_image, string? a_strPath)
    {
        Release(ref m_assetCustomMaterial);
        if (a_image == null)
        {
            return;
        }
        if (a_strPath == null)
        {
            a_image.Material = null;
            return;
        }
        m_assetCustomMaterial = AssetManager.Get().CreateObject(a_strPath, typeof(Material), false, false);
        a_image.Material = m_assetCustomMaterial.LoadState == EAssetLoadState.Done ? m_assetCustomMaterial.m_obj as Material : null;
    }

    public void ReleaseAll()
    {
        Release(ref m_asset);
        Release(ref m_defaultAsset);
        Release(ref m_assetCustomMaterial);
        m_bWaitSpriteLoad = false;
    }

    private static void Release(ref AssetObj? a_asset)
    {
        if (a_asset != null)
        {
            AssetManager.Get().DestroyObject(a_asset);
            a_asset = null;
        }
    }
}
