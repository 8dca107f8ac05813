using LuaBridge;

namespace cs;

/// <summary>Load state of packages, descriptors and asset objects.</summary>
[LuaClass("cs.EAssetLoadState")]
public enum EAssetLoadState
{
    Invalid = 0,
    CancelLoad = 1,
    Done = 2,
    Error = 3,
}
