namespace LuaBridge;

/// <summary>
/// Where script source comes from. <c>require</c>, <c>dofile</c>, <c>loadfile</c> and
/// <see cref="LuaState.DoFile"/> all read through the state's loader (or <see cref="Current"/> when the
/// state has none); the disk is never searched.
/// </summary>
public abstract class LuaScriptLoader
{
    /// <summary>The loader used by states that have no loader of their own.</summary>
    public static LuaScriptLoader? Current { get; set; }

    /// <summary>The bytes of the script, or null if there is no such script.</summary>
    public abstract byte[]? ReadFile(string fileName);

    /// <summary>The text reported when <see cref="ReadFile"/> gives nothing.</summary>
    public virtual string FindFileError(string fileName) => $"no script '{fileName}'";

    /// <summary>The chunk name error messages and tracebacks show for this script.</summary>
    public virtual string GetChunkName(string fileName) => "@" + fileName;
}
