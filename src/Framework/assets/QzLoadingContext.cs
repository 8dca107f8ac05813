using LuaBridge;

namespace cs;

/// <summary>The game's loading context: the plain pipeline, for scripts to fill with tasks and drive each frame.</summary>
[LuaClass("Qz.QzLoadingContext", Export = LuaExport.Marked)]
public sealed class QzLoadingContext : LoadingContext
{
    [LuaMember]
    public QzLoadingContext()
    {
    }

    protected override void _DisposeImpl(bool a_bDisposeManagedResources)
    {
        if (a_bDisposeManagedResources)
        {
            onStateChanged = null;
        }
    }
}
