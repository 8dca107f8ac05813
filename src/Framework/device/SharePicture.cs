using Engine.Device;
using Engine.Render;

namespace cs;

/// <summary>
/// Shareable PNG copies of picture assets: "&lt;persistent&gt;/Media/&lt;picture path without .png&gt;_&lt;version&gt;.png",
/// written once per content version. The picture path comes from scripts, so a path that would leave the folder is
/// refused like a picture that does not load.
/// </summary>
internal static class SharePicture
{
    public const string Fallback = "default";
    private const string NotLoadedMessage = "图片资源未加载完成";

    public static string FullPath(string? a_strPngPath, string a_strVersion)
    {
        if (string.IsNullOrEmpty(a_strPngPath))
        {
            Logger.Error(NotLoadedMessage);
            return Fallback;
        }
        string media = Path.Combine(AppFolders.PersistentData, AssetManager.ms_strMediaPath);
        string relative = a_strPngPath.Replace(".png", string.Empty, StringComparison.Ordinal) + "_" + a_strVersion + ".png";
        string? target = SafeFileName.Below(media, relative);
        if (target == null)
        {
            Logger.Error("分享图片路径非法：{0}", a_strPngPath);
            return Fallback;
        }
        if (!File.Exists(target))
        {
            Write(a_strPngPath, target);
        }
        return File.Exists(target) ? target.Replace('\\', '/') : Fallback;
    }

    private static void Write(string a_strPngPath, string target)
    {
        AssetManager assets = AssetManager.Get();
        AssetObj asset = assets.CreateObject(a_strPngPath, typeof(Texture), true, false);
        try
        {
            if (asset.m_obj is Texture { IsAlive: true } texture)
            {
                DeviceToolsMgr.WritePng(target, texture.EncodePng());
            }
            else if (DeviceBridge.FirstReport(NotLoadedMessage + " " + a_strPngPath))
            {
                Logger.Error(NotLoadedMessage);
            }
        }
        finally
        {
            assets.DestroyObject(asset);
        }
    }
}
