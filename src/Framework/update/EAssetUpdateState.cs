using LuaBridge;

namespace cs;

/// <summary>Where the hot update stands; <see cref="Error"/> comes with <see cref="AssetUpdate.errorCode"/>.</summary>
[LuaClass("cs.EAssetUpdateState")]
public enum EAssetUpdateState
{
    Invalid = -1,
    /// <summary>The server's main version is higher: the content needs a new application.</summary>
    DownloadNewAPP = 0,
    DownLoadVerson = 1,
    UpdateAssetBundle = 2,
    Error = 3,
    Finished = 4,
}
