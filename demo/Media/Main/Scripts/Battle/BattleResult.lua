-- The window at the end of a battle: who won, both sides' kills and the battle's length; "Back" (or, left alone,
-- a countdown) returns to the menu.

local Windows = require "Main/Scripts/Windows"

local BattleResult = {}

-- Seconds the result stays before the demo goes back by itself (the unattended run).
local AUTO_BACK = 5

local function log(text) cs.Logger.LogEx("demo", text) end

local function Clock(seconds)
    return string.format("%d:%02d", seconds // 60, seconds % 60)
end

function BattleResult.Show(logic, seat, botSeat, onBack)
    local result = logic.result
    local title = result.winner == nil and "result_draw" or (result.winner == seat and "result_won" or "result_lost")
    local win = Windows.Open("BattleResult", { [5] = title, [102] = "result_back" })
    local me, bot = logic.units[seat], logic.units[botSeat]
    local seconds = result.frame * logic.FRAME_MS // 1000
    log(string.format("result: %s, kills %d to %d, time %s", title:sub(8), me and me.kills or 0, bot and bot.kills or 0, Clock(seconds)))
    if win == nil then
        if onBack ~= nil then onBack() end
        return
    end
    Windows.SetText(win, 1, cs.TR.Value("result_kills", me and me.kills or 0, bot and bot.kills or 0))
    Windows.SetText(win, 6, cs.TR.Value(result.reason == "time" and "result_time_up" or "result_time", Clock(seconds)))

    local left, done = AUTO_BACK, false
    local function back()
        if done then return end
        done = true
        Windows.OnTick(nil)
        Windows.Close("BattleResult")
        log("back to the menu")
        if onBack ~= nil then onBack() end
    end
    Windows.OnClick(win, 2, back)
    Windows.OnTick(function(dt)
        left = left - dt
        Windows.SetText(win, 4, cs.TR.Value("result_auto", math.max(0, math.ceil(left))))
        if left <= 0 then back() end
    end)
end

return BattleResult
