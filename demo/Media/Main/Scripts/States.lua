-- The demo's game states. Each is a table the state manager calls as state:GetName(), state:OnEnterState(prev),
-- state:OnLeaveState(next) and state:Tick(dt); returning false from enter or leave refuses the switch.
-- The flow: Boot -> Update (hot update from the content server) -> Login (game server) -> Menu -> Battle
-- (a network battle against the battle server's bot; "Battle" is the framework's own state).

local cjson = require "cjson"
local Battle = require "Main/Scripts/Battle/DemoBattle"

local function log(text) cs.Logger.LogEx("demo", text) end

local function switch(name) cs.GameStateManager.Get():SetCurrentState(name) end

local function State(name)
    local state = { name = name }
    function state:GetName() return self.name end
    function state:OnEnterState(previous)
        log("enter " .. self.name)
        return true
    end
    function state:OnLeaveState(next) return true end
    function state:Tick(dt) end
    return state
end

-- Boot holds for a moment so the start is visible, then updates the content.
local Boot = State("Boot")
function Boot:OnEnterState(previous)
    self.elapsed = 0
    log("enter Boot")
    return true
end
function Boot:Tick(dt)
    self.elapsed = self.elapsed + dt
    if self.elapsed >= 0.5 then switch("Update") end
end

-- Update asks the content server for its version, downloads what changed and reloads the packages.
local Update = State("Update")
local stateNames = { [-1] = "Invalid", [0] = "DownloadNewAPP", "DownLoadVerson", "UpdateAssetBundle", "Error", "Finished" }
function Update:OnEnterState(previous)
    log("enter Update")
    self.done, self.report = false, 0
    local update = cs.AssetManager.Get().assetUpdate
    self.update = update
    if update == nil then
        -- Development mode reads the source folder: there is nothing to update.
        self.done = true
        return true
    end
    update.onVersonFileDownLoad = function()
        local main, sub = update.strVersonContent:match("(%d+)%.(%d+)")
        log("server content version " .. update.strVersonContent:gsub("%s+$", ""))
        update:StartUpdate(tonumber(main) or 0, tonumber(sub) or 0)
    end
    update.onStateChanged = function()
        local s = update.state
        log("update state " .. (stateNames[s] or tostring(s)))
        if s == cs.EAssetUpdateState.Finished then
            log(string.format("content is at %d.%d", update.currMainVersion, update.currSubVersion))
            self.done = true
        elseif s == cs.EAssetUpdateState.Error or s == cs.EAssetUpdateState.DownloadNewAPP then
            -- Go on with the content installed so far; a shipping game would offer a retry here.
            log("update stopped, code " .. update.errorCode)
            self.done = true
        end
    end
    update:StarDownVerson(cs.Utility.GetResourceUrl())
    return true
end
function Update:Tick(dt)
    local update = self.update
    self.report = self.report + dt
    if update ~= nil and update.state == cs.EAssetUpdateState.UpdateAssetBundle and self.report >= 0.25 then
        self.report = 0
        log(string.format("downloading %d/%d files, %.0f/%.0f KiB", update.currDownloadFile, update.totalDownloadFile,
            update.currFileLength, update.totalFileLength))
    end
    if self.done then switch("Login") end
end

-- Login connects to the gate (the game server) and logs in with a demo account.
local GameServer = 1
local Login = State("Login")
function Login:OnEnterState(previous)
    log("enter Login")
    local cmd = cs.JsonBase.Load()
    local gate = cjson.decode(cs.Utility.GetGateInfo())
    local sockets = cs.SocketManager.Get()
    sockets:SetConnectCallbackLua(GameServer, function(server, ok)
        if not ok then
            log("game server unreachable at " .. gate.ip .. ":" .. gate.port)
            switch("Menu")
            return
        end
        sockets:WaitMsg(cmd:GetCmdID("LoginRsp"), function(id, body)
            local reply = cjson.decode(body)
            log("logged in as " .. tostring(reply.name) .. " (player " .. tostring(reply.playerId) .. ")")
            Game.player = reply
            switch("Menu")
        end, nil, 5, function() log("login timed out"); switch("Menu") end, nil)
        CSNetData.data = cjson.encode({ account = "demo", password = "demo" })
        sockets:SendLuaMessage(GameServer, cmd:GetCmdID("LoginReq"))
    end)
    sockets:RegisterMsgHandler(cmd:GetCmdID("NoticeNtf"), function(id, body)
        log("notice: " .. tostring(cjson.decode(body).text))
    end, nil, 1)
    sockets:ConnectSocket(GameServer, gate.ip, false, gate.port, true)
    return true
end

-- Menu waits a moment, then starts a battle.
local Menu = State("Menu")
function Menu:OnEnterState(previous)
    log("enter Menu")
    self.elapsed = 0
    self.started = false

    -- Texts in the chosen language (a device preference), from the text package.
    local language = cs.TR.CurLanguage
    cs.TR.Add("Main/Text/Common.xml", language)
    cs.TR.SetCurrent(language)
    log(cs.TR.Value("game_title") .. " · " .. cs.TR.Value("welcome", Game.player and Game.player.name or "?", 1):gsub("\n", " "))

    -- A template from its package, placed under the title; the asset object goes back when the state ends.
    if self.panel == nil then
        self.panel = cs.AssetManager.Get():CreateObject("Main/UI/Prefabs/CoinPanel.prefab", cs.AssetType.Node, true, false)
        local node = self.panel.sceneObject
        if node ~= nil then
            node.LocalPosition = Vector3(0, -2.9, 0)
            node.LocalScale = Vector3(5, 5, 1)
            log("template " .. node.Name .. " placed")
        end
    end
    return true
end
function Menu:Tick(dt)
    self.elapsed = self.elapsed + dt
    if not self.started and self.elapsed >= 1.0 then
        self.started = true
        Battle.Join(function() switch("Battle") end)
    end
end

return { all = { Boot, Update, Login, Menu }, first = "Boot" }
