namespace LuaBridge.Libraries;
internal static class CJsonLibrary { public static void Preload(LuaState s) { } }
