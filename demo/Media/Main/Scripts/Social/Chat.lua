-- The chat window: the game server's chat relay in a chat view of bubbles. Lines are filtered for forbidden words
-- before they are sent; ":)" and friends become emoticons; a link in a line opens the window it names.

local cjson = require "cjson.safe"
local Windows = require "Main/Scripts/Windows"
local Bag = require "Main/Scripts/Social/Bag"

local Chat = { messages = {} }

local GameServer = 1
local MAX_MESSAGES = 300
-- Longest text shown in one bubble, in bytes; the relay cuts lines at 200 characters anyway.
local MAX_SHOWN = 600
local WORDS = "Main/Text/ForbiddenWords.txt"
local EMOJI = { { ":)", "smile" }, { ":D", "laugh" }, { ":(", "sad" }, { "<3", "heart" }, { "*star*", "star" } }
-- What a link may ask for; anything else in a line is only text.
local ACTIONS = { ["open:bag"] = function() Bag.Open() end }

local function log(text) cs.Logger.LogEx("demo", text) end

local function emoticons(text)
    for _, e in ipairs(EMOJI) do
        local tag = "<quad name=Main/UI/Emoji/Atlas/" .. e[2] .. ".png x=34 y=34 width=1.5 />"
        text = text:gsub(e[1]:gsub("%p", "%%%0"), (tag:gsub("%%", "%%%%")))
    end
    return text
end

function Chat.OnLink(data)
    log("chat link " .. tostring(data))
    local action = ACTIONS[data]
    if action ~= nil then action() end
end

local function fill(item, index)
    local m = Chat.messages[index + 1]
    if m == nil then return end
    Windows.SetText(item, 2, m.name)
    local label = item:GetControl(1)
    label.text = m.text
    label:AjustSize()
    label.OnClick = Chat.OnLink
    local bubble = item:GetControl(3):ToImage()
    if m.server then bubble:SetColor(0.42, 0.34, 0.18, 1)
    elseif m.own then bubble:SetColor(0.2, 0.42, 0.3, 1)
    else bubble:SetColor(0.23, 0.29, 0.4, 1) end
end

local function add(m)
    Chat.messages[#Chat.messages + 1] = m
    Chat.view:AddItem(true)
    if #Chat.messages > MAX_MESSAGES then
        table.remove(Chat.messages, 1)
        Chat.view:RemoveItem(false)
    end
end

local function received(body)
    local m = cjson.decode(body)
    if type(m) ~= "table" or type(m.text) ~= "string" then return end
    local name = type(m.name) == "string" and m.name or "?"
    local text = #m.text > MAX_SHOWN and m.text:sub(1, MAX_SHOWN) .. "…" or m.text
    local me = Game.player and Game.player.playerId
    add({ name = name, text = text, server = m.playerId == 0, own = me ~= nil and m.playerId == me })
    log("chat line " .. name .. ": " .. text)
end

-- Logs where the first link on screen is (the window test clicks it), once it has been drawn.
local function watchLink()
    local timers = cs.TimerManager.Get()
    local id
    id = timers:CreateTimer(0.2, 0, function()
        for i = #Chat.messages, 1, -1 do
            local item = Chat.view:GetElemenetByIndex(i - 1)
            local label = item and item:GetControl(1)
            if label ~= nil and Chat.messages[i].server and label.text:find("<link", 1, true) then
                local ok, at = label:TryGetLinkPosition(0)
                if ok then
                    log(string.format("chat link at %.0f %.0f", at.X, at.Y))
                    timers:DestroyTimer(id)
                    return
                end
            end
        end
    end, false, false)
end

function Chat.Send()
    local input = Chat.win:GetControl(3):ToInputFiled()
    local text = input.Text
    if text == nil or text:match("^%s*$") then return end
    local clean = emoticons(WordFilter.filter(text))
    input.Text = ""
    if Game.player == nil then
        add({ name = "", text = clean, own = true })
        return
    end
    CSNetData.data = cjson.encode({ text = clean })
    cs.SocketManager.Get():SendLuaMessage(GameServer, cs.JsonBase.Load():GetCmdID("ChatReq"))
end

function Chat.Open()
    local win = Windows.Open("ChatWindow", { [5] = "chat_title", [8] = "chat_hint", [104] = "chat_send", [107] = "close" },
        function()
            log("window ChatWindow shown")
            -- Measured once the window stands still: links move while it opens.
            watchLink()
        end)
    if win == nil or Chat.win == win then return win end
    Chat.win = win
    WordFilter.Init(WORDS)
    Chat.view = win:GetControl(1):ToChatScrollView()
    Chat.view.OnVisible = fill
    Windows.OnClick(win, 4, Chat.Send)
    Windows.OnClick(win, 7, function() Windows.Close("ChatWindow") end)
    local cmd = cs.JsonBase.Load()
    if Game.player ~= nil then
        cs.SocketManager.Get():RegisterMsgHandler(cmd:GetCmdID("ChatNtf"), function(id, body) received(body) end, nil, 2)
        CSNetData.data = ""
        cs.SocketManager.Get():SendLuaMessage(GameServer, cmd:GetCmdID("ChatJoinReq"))
    else
        add({ name = "", text = cs.TR.Value("chat_offline"), server = true })
    end
    return win
end

return Chat
