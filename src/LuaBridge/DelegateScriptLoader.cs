namespace LuaBridge;

/// <summary>A loader made from a function, for tools and tests.</summary>
public sealed class DelegateScriptLoader(Func<string, byte[]?> read, Func<string, string>? findFileError = null)
    : LuaScriptLoader
{
    public override byte[]? ReadFile(string fileName) => read(fileName);

    public override string FindFileError(string fileName)
        => findFileError is null ? base.FindFileError(fileName) : findFileError(fileName);
}
