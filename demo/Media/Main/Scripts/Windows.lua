-- The demo's windows: templates from the UI package in one GUI scene, opened and closed with their fades,
-- texts from the text package in the chosen language (a device preference).

local Windows = {}

local TEXTS = "Main/Text/Common.xml"
local PREFABS = "Main/UI/Prefabs/"
local SCENE = "demo"

local function log(text) cs.Logger.LogEx("demo", text) end

-- Which label of a window shows which text key, so a language switch can write them again.
local keyed = {}

local function scene()
    local gui = cs.GuiManager.Get()
    return gui:GetGuiScene(SCENE) or gui:CreateGuiScene(SCENE)
end

-- Reads the texts of the chosen language; reload reads the file again after a switch or a content update.
function Windows.Texts(reload)
    local language = cs.TR.CurLanguage
    if reload then cs.TR.Reload(TEXTS, language) else cs.TR.Add(TEXTS, language) end
    cs.TR.SetCurrent(language)
end

function Windows.Find(name)
    return scene():FindGuiObject(name)
end

-- Loads a window (once) and fades it in; labelKeys = { [controlId] = textKey } for the labels a switch rewrites;
-- onShown(win) runs when the fade-in has ended.
function Windows.Open(name, labelKeys, onShown)
    local win = scene():LoadGuiObject(name, PREFABS .. name .. ".prefab")
    if win == nil then
        log("window " .. name .. " did not load")
        return nil
    end
    keyed[name] = labelKeys or keyed[name] or {}
    Windows.Refresh(win, name)
    win:MoveToFront()
    win:Show(true, onShown)
    log("window " .. name .. " opened")
    return win
end

function Windows.Close(name)
    local win = Windows.Find(name)
    if win ~= nil and win:isOpen() then
        win:Hide(true, nil)
        log("window " .. name .. " closed")
    end
end

function Windows.Refresh(win, name)
    for id, key in pairs(keyed[name] or {}) do
        Windows.SetText(win, id, cs.TR.Value(key))
    end
end

function Windows.SetText(win, id, text)
    local control = win and win:GetControl(id)
    local label = control and control:ToLabel()
    if label ~= nil then label.text = text end
end

function Windows.OnClick(win, id, func)
    local control = win and win:GetControl(id)
    local button = control and control:ToButton()
    if button ~= nil then button.OnClick = func end
end

-- Switches the language for good (the preference) and writes every open window's texts again.
function Windows.SwitchLanguage(language)
    cs.TR.CurLanguage = language
    Windows.Texts(true)
    for name in pairs(keyed) do
        local win = Windows.Find(name)
        if win ~= nil then Windows.Refresh(win, name) end
    end
    if Windows.onLanguage ~= nil then Windows.onLanguage() end
    log("language " .. (language == cs.TR.EType.CN and "CN" or "EN"))
end

-- Calls func(dt) every frame while the GUI scene ticks.
function Windows.OnTick(func)
    scene().onTick = func
end

return Windows
