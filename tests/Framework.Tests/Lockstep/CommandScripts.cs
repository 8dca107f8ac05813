namespace cs.Tests;

/// <summary>A Lua command class as battle scripts write them; executions are recorded into <c>calls</c>.</summary>
internal static class CommandScripts
{
    public const int Type = 5;

    public const string Class = @"
        created = 0
        Cmd = {}
        Cmd.__index = Cmd
        function Cmd:new()
            created = created + 1
            return setmetatable({ seat = 9, type = 5, p1 = 9, p2 = 9, p3 = 9, id = created }, Cmd)
        end
        function Cmd:GetCommandType() return self.type end
        function Cmd:ExecCommand() calls[#calls + 1] = 'exec' .. self.seat .. ':' .. self.p1 end
        function Cmd:Deserialization(d)
            self.seat, self.type, self.p1, self.p2, self.p3 = d.seat, d.type, d.param1, d.param2, d.param3
        end
        function Cmd:Serialization()
            return cs.FrameCommandData(self.seat, self.type, self.p1, self.p2, self.p3)
        end";

    public static void Install(LuaRig rig)
    {
        rig.Lua.DoString(Class);
        FrameCommandFactory.Destroy();
        FrameCommandFactory.Get().RegisterScriptCommandType(Type, rig.Lua.GetGlobal<LuaBridge.LuaTable>("Cmd"));
    }
}
