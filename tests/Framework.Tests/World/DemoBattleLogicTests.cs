using LuaBridge;
using Xunit;

namespace cs.Tests;

/// <summary>The end of the demo's battle, in its own Lua rules on a real Lua VM: who wins, when, and what frames after the end do.</summary>
public sealed class DemoBattleLogicTests : IDisposable
{
    private readonly LuaState _lua = new();

    public DemoBattleLogicTests()
    {
        string source = File.ReadAllText(Path.Combine(GuiRig.RepoRoot(), "demo/Media/Main/Scripts/Battle/BattleLogic.lua"));
        _lua.SetGlobal("BattleLogic", _lua.DoString<LuaTable>(source, "=BattleLogic.lua"));
        // Every draw takes the low end: damage is exactly param1 % 50 plus the caster's energy / 10, and the hazard
        // every 30 frames takes 1 hp from the first seat.
        _lua.DoString("""
            logic = BattleLogic.new(function(a, b) return a end)
            me, bot = logic:Unit(1), logic:Unit(9)
            function run(frames) for i = 1, frames do logic:OnFrame(16) end end
            function kill(caster, target) target.hp = 1; logic:ApplySkill(caster.seat, 1, 10, 0, 0) end
            function state()
                local parts = {}
                for _, s in ipairs(logic.seats) do
                    local u = logic.units[s]
                    parts[#parts + 1] = u.seat .. "/" .. u.hp .. "/" .. u.energy .. "/" .. u.x .. "/" .. u.kills
                end
                return table.concat(parts, " ")
            end
            function result()
                local r = logic.result
                if r == nil then return "none" end
                return (r.winner and tostring(r.winner) or "draw") .. " " .. r.reason .. " " .. r.frame
            end
            """);
    }

    public void Dispose() => _lua.Dispose();

    [Theory]
    // The second kill ends the battle in the frame it happens in.
    [InlineData("run(10); kill(me, bot); run(5); kill(me, bot); run(1)", "1 kills 16")]
    [InlineData("kill(bot, me); run(100); kill(bot, me); run(3)", "9 kills 101")]
    // One kill is not enough: the time limit decides, the most kills first...
    [InlineData("kill(me, bot); run(2812)", "1 time 2812")]
    // ...then the most hp (the hazard wore the first seat down)...
    [InlineData("run(2812)", "9 time 2812")]
    // ...and level on both, a draw.
    [InlineData("run(2811); me.hp, bot.hp = 500, 500; run(1)", "draw time 2812")]
    [InlineData("run(2811)", "none")]
    public void The_battle_ends_on_kills_or_the_time_limit(string play, string expected)
    {
        _lua.DoString(play);
        Assert.Equal(expected, _lua.DoString<string>("return result()"));
    }

    [Fact]
    public void After_the_end_frames_and_commands_still_count_but_change_nothing()
    {
        _lua.DoString("kill(me, bot); kill(me, bot); run(1); ended = state(); executed = #logic.executed");
        Assert.Equal("1 kills 1", _lua.DoString<string>("return result()"));

        _lua.DoString("logic:ApplySkill(9, 1, 49, 0, 0); run(40)");
        // Frames go on being counted and checked, and executed commands logged, as on every other client...
        Assert.Equal(41, _lua.DoString<int>("return logic.frame"));
        Assert.NotNull(_lua.DoString<long?>("return logic.checksums[41]"));
        Assert.Equal(_lua.DoString<int>("return executed") + 1, _lua.DoString<int>("return #logic.executed"));
        // ...while the state stays as the battle ended: no damage, no energy, no hazard, and the same result.
        Assert.Equal(_lua.DoString<string>("return ended"), _lua.DoString<string>("return state()"));
        Assert.Equal("1 kills 1", _lua.DoString<string>("return result()"));
    }
}
