namespace LuaBridge.Libraries;
internal static class PbLibrary { public static void Preload(LuaState s) { } }
