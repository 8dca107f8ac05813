-- The menu's way to the bag and the chat: a strip of two buttons under the menu window.

local Windows = require "Main/Scripts/Windows"
local Bag = require "Main/Scripts/Social/Bag"
local Chat = require "Main/Scripts/Social/Chat"

local Menu = {}

local function log(text) cs.Logger.LogEx("demo", text) end

-- onTouched runs when the player presses one of the buttons (the menu then waits for the player).
function Menu.Open(onTouched)
    local win = Windows.Open("MenuLinks", { [101] = "bag_open", [102] = "chat_open" }, function() log("window MenuLinks shown") end)
    if win == nil then return end
    Windows.OnClick(win, 1, function() onTouched() Bag.Open() end)
    Windows.OnClick(win, 2, function() onTouched() Chat.Open() end)
end

function Menu.Close()
    Windows.Close("BagWindow")
    Windows.Close("ChatWindow")
    Windows.Close("MenuLinks")
end

return Menu
