using Engine.Content;
using Engine.Device;

namespace cs;

/// <summary>The per-device screen records that adapting windows take their safe-area offsets from.</summary>
public sealed class GuiAdaptData : DataAsset
{
    public const string AssetPath = "Main/CustomAsset/adapt.asset";
    private const string IosFallbackName = "iPhone10,6";

    public List<PhoneData>? allPhoneData;
    private static GuiAdaptData? ms_instance;
    private static AssetObj? ms_asset;

    /// <summary>The shared records, loaded on first use; null (and tried again next time) while they do not load.</summary>
    public static GuiAdaptData? Get()
    {
        if (ms_instance != null && ms_instance.IsAlive)
        {
            return ms_instance;
        }
        // A failed load is given back before the next try, so retrying holds no references.
        AssetManager.Get().DestroyObject(ms_asset);
        ms_asset = AssetManager.Get().CreateObject(AssetPath, typeof(GuiAdaptData), false, false);
        if (ms_asset.LoadState != EAssetLoadState.Done)
        {
            AssetManager.Get().DestroyObject(ms_asset);
            ms_asset = null;
            return null;
        }
        ms_instance = ms_asset.m_obj as GuiAdaptData;
        return ms_instance;
    }

    /// <summary>Forgets the shared records and gives their asset object back.</summary>
    public static void Release()
    {
        AssetManager.Get().DestroyObject(ms_asset);
        ms_asset = null;
        ms_instance = null;
    }

    public PhoneData? GetPhoneDataByName(string a_strName)
    {
        if (allPhoneData == null)
        {
            return null;
        }
        foreach (PhoneData data in allPhoneData)
        {
            if (string.Equals(data.name, a_strName, StringComparison.Ordinal))
            {
                return data;
            }
        }
        if (string.Equals(DeviceInfo.PlatformName, "iOS", StringComparison.OrdinalIgnoreCase))
        {
            return allPhoneData.Find(d => d.name == IosFallbackName);
        }
        return null;
    }

    public PhoneData? GetPhoneDataByResolution(int a_nWidth, int a_nHeight) =>
        allPhoneData?.Find(d => d.width == a_nWidth && d.height == a_nHeight);
}
