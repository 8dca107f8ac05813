-- The frame command of the demo battle (type 1, "fire a skill"): seat, then the skill's three parameters.
-- Commands are pooled by the engine and reloaded through Deserialization, so they keep no other state.
local FireSkillCommand = {}
FireSkillCommand.__index = FireSkillCommand

FireSkillCommand.TYPE = 1
-- The BattleLogic the commands act on; the battle script sets it before the battle starts.
FireSkillCommand.battle = nil

function FireSkillCommand:new()
    return setmetatable({ seat = 0, type = FireSkillCommand.TYPE, param1 = 0, param2 = 0, param3 = 0 }, FireSkillCommand)
end

function FireSkillCommand:GetCommandType() return self.type end

function FireSkillCommand:ExecCommand()
    FireSkillCommand.battle:ApplySkill(self.seat, self.type, self.param1, self.param2, self.param3)
end

function FireSkillCommand:Deserialization(d)
    self.seat, self.type, self.param1, self.param2, self.param3 = d.seat, d.type, d.param1, d.param2, d.param3
end

function FireSkillCommand:Serialization()
    return cs.FrameCommandData(self.seat, self.type, self.param1, self.param2, self.param3)
end

return FireSkillCommand
