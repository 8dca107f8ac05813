-- A network battle against the battle server's bot: join, seed the battle random numbers, run the shared
-- battle logic at the server's 16 ms frames, and fire a skill now and then as a player would.

local cjson = require "cjson"
local BattleLogic = require "Main/Scripts/Battle/BattleLogic"
local FireSkillCommand = require "Main/Scripts/Battle/FireSkillCommand"
local Windows = require "Main/Scripts/Windows"
local BattleView = require "Main/Scripts/Battle/BattleView"

local BattleServer = 2
local DemoBattle = {}

local function log(text) cs.Logger.LogEx("demo", text) end

-- Joins a battle with the bot; onStarted runs once the battle's frames start.
function DemoBattle.Join(onStarted)
    local cmd = cs.JsonBase.Load()
    local info = cjson.decode(cs.Utility.GetBattleInfo())
    local sockets = cs.SocketManager.Get()
    local key = string.format("demo_%d", os.time())
    sockets:SetConnectCallbackLua(BattleServer, function(server, ok)
        if not ok then
            log(string.format("battle server unreachable at %s:%d", info.ip, info.port))
            return
        end
        sockets:WaitMsg(cmd:GetCmdID("BattleStartRsp"), function(id, body)
            local reply = cjson.decode(body)
            if reply.code ~= 0 then
                log(string.format("battle refused, code %d", reply.code))
                return
            end
            DemoBattle.Start(reply, onStarted)
        end, nil, 5, function() log("battle start timed out") end, nil)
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
    cs.TimerManager.Get():CreateTimer(1.5, 0, function()
        -- Not the battle generator: drawing from it outside the logic frames would desynchronise the clients.
        DemoBattle.Fire(math.random(0, 99))
    end, true, false)
    DemoBattle.OpenHud()
    onStarted()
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
        since = since + dt
        if since < 0.1 then return end
        since = 0
        -- Units are read, never created here: creating one would change the battle state outside its frames.
        local logic, sync = DemoBattle.logic, Qz.QzBattleMain.Get().frameManager
        local me, bot = logic.units[DemoBattle.seat], logic.units[DemoBattle.botSeat]
        Windows.SetText(win, 1, cs.TR.Value("hud_frame", logic.frame))
        Windows.SetText(win, 2, cs.TR.Value("hud_lag", sync.averageLag))
        Windows.SetText(win, 3, cs.TR.Value("hud_hp_me", me and me.hp or 1000))
        Windows.SetText(win, 4, cs.TR.Value("hud_hp_bot", bot and bot.hp or 1000))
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
