-- The game's first script: the world runs it once the managers exist. It defines the events and game
-- states, installs the per-frame update and asks for the first state; from there the states drive the game.

Game = Game or {}
Event = {}

local world = cs.GameWorld.Get()
world:RegisterGameEvent(Event)

local events = cs.EventSystem.Get()
-- Script events start above the framework's ids. The socket layer sends the two waiting-screen events by name.
local scriptEvents = { "WaitServerGuiOpen", "WaitServerGuiClose", "DemoHeartbeat" }
for i, name in ipairs(scriptEvents) do
    Event[name] = 100 + i
    events:DefineEvent(Event[name], name)
end

-- The framework's own modules; the chatty per-packet and per-frame ones start switched off.
local modules = { common = true, net = false, net_data = false, frameSync = false, battleCheck = true,
                  battleGraph = false, buff = false, demo = true }
for module, enabled in pairs(modules) do
    cs.Logger.RegisterModule(module, enabled, cs.ELogColor.Invalid)
end
cs.Logger.SetTempModuleEnable(true)

Game.states = require "Main/Scripts/States"

local states = cs.GameStateManager.Get()
for _, state in ipairs(Game.states.all) do
    states:RegisterScriptState(state)
end

events:RegisterEventHandler(Event.GameStateChanged, function(previous, current)
    cs.Logger.LogEx("demo", "state " .. (previous ~= "" and previous or "(none)") .. " -> " .. current)
end, nil, 0)

events:RegisterEventHandler(Event.DemoHeartbeat, function(count)
    cs.Logger.LogEx("demo", "heartbeat " .. count)
end, nil, 0)

local beats = 0
cs.TimerManager.Get():CreateTimer(5.0, 0, function(timer)
    beats = beats + 1
    events:SendEvent(Event.DemoHeartbeat, beats)
end, true, false)

-- Taps off the windows reach whoever set Game.onTap (the battle fires a skill), with the screen position in pixels.
Game.frame = { frames = 0, seconds = 0 }
cs.LuaManager.Get():SetUpdateFunction(Game.frame, function(frame, dt)
    frame.frames = frame.frames + 1
    frame.seconds = frame.seconds + dt
    if Game.onTap ~= nil then
        for i = 0, Engine.Input.TouchCount - 1 do
            local touch = Engine.Input.GetTouch(i)
            -- A tap on a window's button (the battle HUD's) is the button's, not the battle's.
            if touch.Phase == Engine.TouchPhase.Began and not cs.InputManager.Get():IsPointOverGUI() then
                Game.onTap(touch.Position.X, touch.Position.Y)
            end
        end
    end
end)

cs.Logger.LogEx("demo", "InitializeGame done on " .. cs.Utility.GetPlatformName())
states:SetCurrentState(Game.states.first)
