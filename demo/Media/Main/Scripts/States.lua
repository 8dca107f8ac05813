-- The demo's game states. Each is a table the state manager calls as state:GetName(), state:OnEnterState(prev),
-- state:OnLeaveState(next) and state:Tick(dt); returning false from enter or leave refuses the switch.

local function State(name)
    local state = { name = name }
    function state:GetName() return self.name end
    function state:OnEnterState(previous)
        cs.Logger.LogEx("demo", "enter " .. self.name)
        return true
    end
    function state:OnLeaveState(next)
        cs.Logger.LogEx("demo", "leave " .. self.name)
        return true
    end
    function state:Tick(dt) end
    return state
end

local Boot = State("Boot")
local Menu = State("Menu")

-- Boot holds for a moment so the switch is visible in the log, then hands over to the menu.
function Boot:OnEnterState(previous)
    self.elapsed = 0
    cs.Logger.LogEx("demo", "enter Boot")
    return true
end

function Boot:Tick(dt)
    self.elapsed = self.elapsed + dt
    if self.elapsed >= 1.0 then
        cs.GameStateManager.Get():SetCurrentState("Menu")
    end
end

return { all = { Boot, Menu }, first = "Boot" }
