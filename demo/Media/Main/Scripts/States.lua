-- The demo's game states. Each is a table the state manager calls as state:GetName(), state:OnEnterState(prev),
-- state:OnLeaveState(next) and state:Tick(dt); returning false from enter or leave refuses the switch.
-- The flow: Boot -> Update (hot update from the content server) -> Loading -> Login (game server) -> Menu -> Battle
-- (a network battle against the battle server's bot; "Battle" is the framework's own state).

local cjson = require "cjson"
local Battle = require "Main/Scripts/Battle/DemoBattle"
local Windows = require "Main/Scripts/Windows"
local Sound = require "Main/Scripts/Sound"
local Loading = require "Main/Scripts/Loading"
local Social = require "Main/Scripts/Social/Menu"

-- Seconds a window waits for a player before the demo goes on by itself (the unattended demo run).
local AUTO_LOGIN, AUTO_BATTLE = 3, 3
-- Seconds the login window stays after the reply, showing the server's notice.
local NOTICE_HOLD = 1.5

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

-- Boot goes straight on to the update: the boot scene has been on screen since the window's first frame.
local Boot = State("Boot")
function Boot:Tick(dt)
    switch("Update")
end

-- Update asks the content server for its version, downloads what changed and reloads the packages.
local Update = State("Update")
local stateNames = { [-1] = "Invalid", [0] = "DownloadNewAPP", "DownLoadVerson", "UpdateAssetBundle", "Error", "Finished" }
function Update:OnEnterState(previous)
    log("enter Update")
    self.done, self.report = false, 0
    Windows.Texts(false)
    self.win = Windows.Open("UpdateWindow", { [1] = "update_checking", [5] = "update_title" })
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
            -- The text package may be among the new content.
            Windows.Texts(true)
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
    self:Show()
    if self.done then switch("Loading") end
end
function Update:Show()
    local update, win = self.update, self.win
    if win == nil then return end
    if self.done then
        Windows.SetText(win, 1, cs.TR.Value("update_done"))
        win:GetControl(2):ToSlider().progress = 1
    elseif update ~= nil and update.state == cs.EAssetUpdateState.UpdateAssetBundle then
        local total = math.max(update.totalFileLength, 1)
        Windows.SetText(win, 1, cs.TR.Value("update_progress", update.currDownloadFile, update.totalDownloadFile))
        win:GetControl(2):ToSlider().progress = update.currFileLength / total
        Windows.SetText(win, 3, cs.TR.Value("update_bytes", string.format("%.0f", update.currFileLength), string.format("%.0f", update.totalFileLength)))
        Windows.SetText(win, 4, cs.TR.Value("update_files", update.currDownloadFile, update.totalDownloadFile))
    end
end
function Update:OnLeaveState(next)
    Windows.Close("UpdateWindow")
    return true
end

-- Loading runs the boot's loading job (Main/Scripts/Loading) with its window, then goes on to the login.
local Load = State("Loading")
-- The window stays a few frames after the job, so a fast machine still shows it.
local LOADING_HOLD_FRAMES = 40
function Load:OnEnterState(previous)
    log("enter Loading")
    self.done, self.hold = false, 0
    Sound.Init()
    Loading.Start(function() self.done = true end)
    return true
end
function Load:Tick(dt)
    Loading.Tick()
    if self.done then
        self.hold = self.hold + 1
        if self.hold >= LOADING_HOLD_FRAMES then switch("Login") end
    end
end
function Load:OnLeaveState(next)
    Loading.Finish()
    return true
end

-- Login connects to the gate (the game server), shows its notice and logs in with the name in the window
-- when the button (or Enter) is pressed; with nothing typed it logs in by itself after AUTO_LOGIN seconds. A
-- server that cannot be reached, or does not answer, keeps the window open with a Retry button.
local GameServer = 1
-- The device preference that remembers the last account that logged in.
local ACCOUNT_KEY = "demo_account"
local Login = State("Login")
function Login:OnEnterState(previous)
    log("enter Login")
    self.elapsed, self.typed, self.sent, self.connected, self.pressed, self.loggedIn = 0, false, false, false, false, nil
    self.offline, self.enter = false, false
    local win = Windows.Open("LoginWindow", { [1] = "login_connecting", [5] = "game_title", [6] = "login_name", [103] = "login" })
    self.win = win
    if win ~= nil then
        local field = win:GetControl(2):ToInputFiled()
        local remembered = cs.Utility.GetData(ACCOUNT_KEY)
        if remembered ~= "" then field.Text = remembered end
        field.onValueChanged = function(text) self.typed = true end
        Windows.OnClick(win, 3, function() self:Press() end)
    end
    local cmd = cs.JsonBase.Load()
    self.cmd = cmd
    local gate = cjson.decode(cs.Utility.GetGateInfo())
    self.gate = gate
    local sockets = cs.SocketManager.Get()
    sockets:SetConnectCallbackLua(GameServer, function(server, ok)
        if not ok then
            self:Offline(string.format("game server unreachable at %s:%d", gate.ip, gate.port),
                cs.TR.Value("login_unreachable_at", gate.ip, math.tointeger(gate.port)))
            return
        end
        self.connected = true
        Windows.SetText(self.win, 1, cs.TR.Value("login_connected"))
        -- A press that came before the connection counts now.
        if self.pressed then self:Submit() end
    end)
    sockets:RegisterMsgHandler(cmd:GetCmdID("NoticeNtf"), function(id, body)
        local text = tostring(cjson.decode(body).text)
        log("notice: " .. text)
        Windows.SetText(self.win, 1, text)
    end, nil, 1)
    sockets:ConnectSocket(GameServer, gate.ip, false, gate.port, true)
    return true
end
-- The button logs in, or after a failure tries the server again.
function Login:Press()
    if self.offline then self:Retry() else self:Submit() end
end
function Login:Offline(reason, text)
    log(reason)
    self.offline, self.connected, self.sent, self.pressed = true, false, false, false
    Windows.SetText(self.win, 1, text)
    Windows.SetText(self.win, 103, cs.TR.Value("retry"))
    Windows.SetText(self.win, 4, cs.TR.Value("login_retry_hint"))
end
function Login:Retry()
    log("retrying the game server")
    self.offline, self.elapsed = false, 0
    Windows.SetText(self.win, 1, cs.TR.Value("login_connecting"))
    Windows.SetText(self.win, 103, cs.TR.Value("login"))
    cs.SocketManager.Get():ConnectSocket(GameServer, self.gate.ip, false, self.gate.port, true)
end
function Login:Submit()
    self.pressed = true
    if self.sent or not self.connected then return end
    self.sent = true
    local cmd, sockets = self.cmd, cs.SocketManager.Get()
    local name = self.win and self.win:GetControl(2):ToInputFiled().Text or ""
    if name == "" then name = "demo" end
    Windows.SetText(self.win, 4, cs.TR.Value("login_waiting"))
    sockets:WaitMsg(cmd:GetCmdID("LoginRsp"), function(id, body)
        local reply = cjson.decode(body)
        reply.playerId = math.tointeger(reply.playerId) -- JSON numbers decode as floats
        log("logged in as " .. tostring(reply.name) .. " (player " .. tostring(reply.playerId) .. ")")
        Game.player = reply
        cs.Utility.SaveData(ACCOUNT_KEY, name)
        -- The server's notice follows the reply: the window stays a moment so it can be read.
        self.loggedIn = 0
    end, nil, 5, function()
        self:Offline("login timed out", cs.TR.Value("login_timeout"))
    end, nil)
    CSNetData.data = cjson.encode({ account = name, password = "demo" })
    sockets:SendLuaMessage(GameServer, cmd:GetCmdID("LoginReq"))
end
function Login:Tick(dt)
    if self.loggedIn ~= nil then
        self.loggedIn = self.loggedIn + dt
        if self.loggedIn >= NOTICE_HOLD then switch("Menu") end
        return
    end
    -- Enter counts on the next frame, once the name field has ended its edit (and cut the name to its limit).
    if self.enter then
        self.enter = false
        self:Press()
    end
    if Engine.Input.GetKeyDown(Engine.Key.Enter) then
        self.typed, self.enter = true, true
    end
    if self.offline then return end
    if self.sent or self.typed then
        if not self.sent then Windows.SetText(self.win, 4, "") end
        return
    end
    self.elapsed = self.elapsed + dt
    local left = math.max(0, math.ceil(AUTO_LOGIN - self.elapsed))
    Windows.SetText(self.win, 4, cs.TR.Value("login_auto", left))
    if self.connected and self.elapsed >= AUTO_LOGIN then
        log("nothing typed: logging in by itself")
        self:Submit()
    end
end
function Login:OnLeaveState(next)
    Windows.Close("LoginWindow")
    return true
end

-- Menu shows the main menu: Battle starts the battle, Language opens the language window; left untouched
-- for AUTO_BATTLE seconds it starts the battle by itself.
local Menu = State("Menu")
function Menu:OnEnterState(previous)
    log("enter Menu")
    self.elapsed = 0
    self.started, self.touched, self.reason = false, false, nil

    Windows.Texts(false)
    log(cs.TR.Value("game_title") .. " · " .. self:Welcome():gsub("\n", " "))
    Sound.Music("menu")

    local win = Windows.Open("MenuWindow", { [5] = "game_title", [102] = "battle_start", [103] = "menu_settings" })
    self.win = win
    Windows.SetText(win, 1, self:Welcome())
    Windows.onLanguage = function() Windows.SetText(self.win, 1, self:Welcome()) end
    Windows.OnClick(win, 2, function() self:StartBattle() end)
    Windows.OnClick(win, 3, function()
        self.touched = true
        self:OpenSettings()
    end)
    Social.Open(function() self.touched = true end)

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
function Menu:Welcome()
    if Game.player == nil then return cs.TR.Value("menu_not_logged_in") end
    return cs.TR.Value("welcome", Game.player.name, 1)
end
-- The language window; the current language's button carries a check mark.
function Menu:OpenSettings()
    local win = Windows.Open("SettingsWindow", { [5] = "menu_language", [103] = "close" })
    local function mark()
        local cn = cs.TR.CurLanguage == cs.TR.EType.CN
        Windows.SetText(win, 101, cn and cs.TR.Value("language_current", "中文") or "中文")
        Windows.SetText(win, 102, cn and "English" or cs.TR.Value("language_current", "English"))
    end
    mark()
    Windows.OnClick(win, 1, function() Windows.SwitchLanguage(cs.TR.EType.CN); mark(); if Sound.refresh then Sound.refresh() end end)
    Windows.OnClick(win, 2, function() Windows.SwitchLanguage(cs.TR.EType.EN); mark(); if Sound.refresh then Sound.refresh() end end)
    Windows.OnClick(win, 3, function() Windows.Close("SettingsWindow"); Sound.CloseSettings(Windows) end)
    Sound.OpenSettings(Windows)
end
-- Joins a battle; when it cannot start, the menu says why and the button works again.
function Menu:StartBattle()
    if self.started then return end
    self.started, self.reason = true, nil
    Windows.SetText(self.win, 4, cs.TR.Value("battle_joining"))
    Battle.Join(function()
        Sound.Music("battle")
        switch("Battle")
    end, function(reason)
        self.started, self.reason = false, reason
        Windows.SetText(self.win, 4, reason)
    end, function() switch("Menu") end)
end
function Menu:Tick(dt)
    if self.started or self.reason ~= nil then return end
    if self.touched then
        Windows.SetText(self.win, 4, "")
        return
    end
    self.elapsed = self.elapsed + dt
    Windows.SetText(self.win, 4, cs.TR.Value("menu_auto", math.max(0, math.ceil(AUTO_BATTLE - self.elapsed))))
    if self.elapsed >= AUTO_BATTLE then
        log("menu untouched: starting the battle by itself")
        self:StartBattle()
    end
end
function Menu:OnLeaveState(next)
    Social.Close()
    Windows.Close("SettingsWindow")
    Sound.CloseSettings(Windows)
    Windows.Close("MenuWindow")
    Windows.onLanguage = nil
    return true
end

return { all = { Boot, Update, Load, Login, Menu }, first = "Boot" }
