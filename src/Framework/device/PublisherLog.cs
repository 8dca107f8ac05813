namespace cs;

/// <summary>
/// The publishers' entry points accept their calls and do nothing on this build; each call is written under the
/// log module "sdk", off unless a script turns it on (<c>cs.Logger.SetModuleEnable("sdk", true)</c>), so an author
/// can see what the scripts asked a publisher for.
/// </summary>
internal static class PublisherLog
{
    public const string Module = "sdk";

    public static void Call(string a_strAdapter, string a_strOperation, object? a_param = null)
    {
        if (!Logger.IsModuleRegistered(Module))
        {
            Logger.RegisterModule(Module, false, ELogColor.White);
        }
        if (Logger.IsModuleEnabled(Module))
        {
            Logger.LogEx(Module, "{0}.{1}({2})", a_strAdapter, a_strOperation, a_param ?? string.Empty);
        }
    }
}
