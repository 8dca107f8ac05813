-- A network battle against the battle server's bot: join, seed the battle random numbers, run the shared
-- battle logic at the server's 16 ms frames, and fire a skill now and then as a player would.

local cjson = require "cjson"
local BattleLogic = require "Main/Scripts/Battle/BattleLogic"
local FireSkillCommand = require "Main/Scripts/Battle/FireSkillCommand"
local Windows = require "Main/Scripts/Windows"
local BattleView = require "Main/Scripts/Battle/BattleView"
local BattleResult = require "Main/Scripts/Battle/BattleResult"

local BattleServer = 2
local DemoBattle = {}
-- Battles joined in this run: part of each battle's key, so two battles in one second are two battles.
local joined = 0

local function log(text) cs.Logger.LogEx("demo", text) end

-- Joins a battle with the bot; onStarted runs once the battle's frames start, onFailed(reason) with a text for
-- the player when it cannot start, onBack when the player leaves the result window.
function DemoBattle.Join(onStarted, onFailed, onBack)
    DemoBattle.onBack = onBack
    local cmd = cs.JsonBase.Load()
    local info = cjson.decode(cs.Utility.GetBattleInfo())
    local sockets = cs.SocketManager.Get()
    joined = joined + 1
    local key = string.format("demo_%d%02d", os.time(), joined % 100)
    local function fail(reason, text)
        log(reason)
        sockets:RemoveSocket(BattleServer)
        if onFailed ~= nil then onFailed(text) end
    end
    sockets:SetConnectCallbackLua(BattleServer, function(server, ok)
        if not ok then
            fail(string.format("battle server unreachable at %s:%d", info.ip, info.port),
                cs.TR.Value("battle_unreachable", info.ip, math.tointeger(info.port)))
            return
        end
        sockets:WaitMsg(cmd:GetCmdID("BattleStartRsp"), function(id, body)
            local reply = cjson.decode(body)
            if reply.code ~= 0 then
                fail(string.format("battle refused, code %d", reply.code), cs.TR.Value("battle_refused", math.tointeger(reply.code)))
                return
            end
            DemoBattle.Start(reply, onStarted)
        end, nil, 5, function() fail("battle start timed out", cs.TR.Value("battle_timeout")) end, nil)
        CSNetData.data = cjson.encode({ uniqueKey = key, bot = true, seed = 0 })
        sockets:SendLuaMessage(BattleServer, cmd:GetCmdID("BattleStartReq"))
    end)
    sockets:ConnectSocket(BattleServer, info.ip, false, info.port, true)
end

function DemoBattle.Start(reply, onStarted)
    -- JSON numbers decode as floats; the battle rules count in integers.
    for _, k in ipairs({ "seat", "botSeat", "seed", "frameId" }) do reply[k] = math.tointeger(reply[k]) end
    local driver = Qz.QzBattleMain.Get()
    local logic = BattleLogic.new(function(a, b) return Engine.BattleRandom.Range(a, b) end)
    FireSkillCommand.battle = logic
    cs.FrameCommandFactory.Get():RegisterScriptCommandType(FireSkillCommand.TYPE, FireSkillCommand)
    DemoBattle.logic, DemoBattle.seat, DemoBattle.botSeat = logic, reply.seat, reply.botSeat
    DemoBattle.finished = false
    log(string.format("battle %s: seat %d against the bot (seat %d), seed %d", reply.uniqueKey, reply.seat, reply.botSeat, reply.seed))

    BattleView.Start(logic, reply.seat)
    driver:SetRandomSeed(reply.seed)
    driver:StartFrame(true, function(param, ms)
        param.logic:OnFrame(ms)
        BattleView.OnFrame(ms)
        if ms > 0 and param.logic.frame % 120 == 0 then
            local me = param.logic:Unit(param.seat)
            local sync = Qz.QzBattleMain.Get().frameManager
            log(string.format("frame %d/%d, lag %d ms, %d commands: hp %d, kills %d, checksum %d", param.logic.frame,
                sync.maxFrameCount, sync.averageLag, #param.logic.executed, me.hp, me.kills, param.logic:Checksum()))
        end
    end, { logic = logic, seat = reply.seat }, reply.uniqueKey, BattleServer)
    if reply.frameId > 0 then driver:ReenterBattle() end

    -- A tap fires a skill whose power grows towards the top of the screen; the seat also fires on its own
    -- every 1.5 s, so a battle left alone still moves.
    Game.onTap = function(x, y)
        log(string.format("tap at %d,%d", x, y))
        DemoBattle.Fire(math.floor(y) % 100)
    end
    DemoBattle.autoFire = cs.TimerManager.Get():CreateTimer(1.5, 0, function()
        -- Not the battle generator: drawing from it outside the logic frames would desynchronise the clients.
        DemoBattle.Fire(math.random(0, 99))
    end, true, false)
    DemoBattle.OpenHud()
    onStarted()
end

-- The logic decided the battle: stop its frames and its inputs, leave the server and show the result.
function DemoBattle.Finish()
    local logic = DemoBattle.logic
    if logic == nil or DemoBattle.finished then return end
    DemoBattle.finished = true
    local result = logic.result
    log(string.format("battle over at frame %d (%s): %s", result.frame, result.reason,
        result.winner == nil and "draw" or (result.winner == DemoBattle.seat and "won" or "lost")))
    Qz.QzBattleMain.Get():StopFrame()
    cs.TimerManager.Get():DestroyTimer(DemoBattle.autoFire)
    Game.onTap = nil
    Windows.OnTick(nil)
    Windows.Close("BattleHud")
    cs.SocketManager.Get():RemoveSocket(BattleServer)
    BattleView.Stop()
    BattleResult.Show(logic, DemoBattle.seat, DemoBattle.botSeat, DemoBattle.onBack)
end

-- The battle HUD: frame, lag and both seats' hp, a few times a second, and a button that fires a skill.
function DemoBattle.OpenHud()
    local win = Windows.Open("BattleHud", { [105] = "battle_skill" })
    if win == nil then return end
    Windows.OnClick(win, 5, function()
        log("skill button")
        DemoBattle.Fire(50)
    end)
    local since = 1
    Windows.OnTick(function(dt)
        -- The battle ends inside a logic frame; it is wound up here, outside the driver's own update.
        if DemoBattle.logic.result ~= nil then
            DemoBattle.Finish()
            return
        end
        since = since + dt
        if since < 0.1 then return end
        since = 0
        -- Units are read, never created here: creating one would change the battle state outside its frames.
        local logic, sync = DemoBattle.logic, Qz.QzBattleMain.Get().frameManager
        local me, bot = logic.units[DemoBattle.seat], logic.units[DemoBattle.botSeat]
        Windows.SetText(win, 1, cs.TR.Value("hud_time", logic.frame, logic:SecondsLeft()))
        Windows.SetText(win, 2, cs.TR.Value("hud_lag", sync.averageLag))
        Windows.SetText(win, 3, cs.TR.Value("hud_me", me and me.hp or 1000, me and me.kills or 0))
        Windows.SetText(win, 4, cs.TR.Value("hud_bot", bot and bot.hp or 1000, bot and bot.kills or 0))
    end)
end

function DemoBattle.Fire(power)
    local factory = cs.FrameCommandFactory.Get()
    local command = factory:Create(FireSkillCommand.TYPE)
    command.table.seat = DemoBattle.seat
    command.table.param1 = power
    command.table.param2 = DemoBattle.logic.frame % 7
    command.table.param3 = 0
    Qz.QzBattleMain.Get():SendFrameCommand(command)
    factory:Release(command)
end

return DemoBattle
