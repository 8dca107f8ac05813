using Engine.Content;

namespace cs;

/// <summary>
/// A version record ("Assets/Version.asset" in "version.bundle"): the content version it describes, the
/// one it follows and the packages changed since. Each entry carries the file's size and SHA-256 so that
/// an update can check a download before installing it.
/// </summary>
public class AssetVersionInfo : DataAsset
{
    public enum EUpdateType
    {
        Invalid = -1,
        Modify = 0,
        New = 1,
        Delete = 2,
    }

    public sealed class UpdateInfo
    {
        public string name = "";
        public EUpdateType eUpdateType = EUpdateType.Invalid;
        public long size;
        public string sha256 = "";
    }

    public static readonly string bundlePath = "version" + Utility.bundleNameSuffix;
    public static readonly string filePath = "Assets/Version.asset";

    public int mainVersion;
    public int subVersion;
    public int oldMainVersion;
    public int oldSubVersion;
    public List<UpdateInfo> arrInfos = new();

    public void Add(string a_strName, EUpdateType a_type) => arrInfos.Add(new UpdateInfo { name = a_strName, eUpdateType = a_type });
}
