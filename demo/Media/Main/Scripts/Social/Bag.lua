-- The bag window: 10,000 items in a recycling grid per category, the categories as tabs over a horizontal pager
-- that snaps to whole pages (swipe a grid sideways, or tap a tab), and one selected item.

local Windows = require "Main/Scripts/Windows"

local Bag = {}

local COUNT = 10000
local ATLAS = "Main/UI/Bag/Atlas/"
local CATEGORIES = {
    { key = "bag_all" },
    { key = "bag_weapons", category = 1 },
    { key = "bag_potions", category = 2 },
    { key = "bag_food", category = 3 },
}
-- A grid row: the cell's height and the spacing below it.
local ROW = 206

local function log(text) cs.Logger.LogEx("demo", text) end

local bases, pages, selected
local grids, lastRow = {}, -1

-- Item i (0-based) is one of the table's kinds, with a count of its own.
function Bag.KindOf(i) return (i * 7) % #bases + 1 end
function Bag.CountOf(i) return (i * 37) % 99 + 1 end
function Bag.NameOf(i)
    local kind = bases[Bag.KindOf(i)]
    local name = cs.TR.CurLanguage == cs.TR.EType.CN and kind.cn or kind.en
    return name .. " #" .. (i + 1)
end

local function load()
    if bases ~= nil then return end
    local table = cs.BaseTable.Load("Main/Table/BagItem.asset")
    bases = {}
    for id = 1, 16 do
        bases[id] = { icon = table:GetStringValue(id, "Icon"), cn = table:GetStringValue(id, "NameCN"),
                      en = table:GetStringValue(id, "NameEN"), category = table:GetIntValue(id, "Category") }
    end
    pages = {}
    for p, c in ipairs(CATEGORIES) do
        local items = {}
        for i = 0, COUNT - 1 do
            if c.category == nil or bases[Bag.KindOf(i)].category == c.category then items[#items + 1] = i end
        end
        pages[p] = items
    end
end

local function fillCell(cell, page, index)
    local item = pages[page][index + 1]
    if item == nil then return end
    cell:GetControl(1):ToImage():SetSprite(ATLAS .. bases[Bag.KindOf(item)].icon .. ".png", false)
    Windows.SetText(cell, 2, "×" .. Bag.CountOf(item))
    Windows.SetText(cell, 3, Bag.NameOf(item))
    local mark = cell:GetControl(4)
    if item == selected then mark:Show(false, nil) else mark:Hide(false, nil) end
end

local function select(page, index)
    selected = pages[page][index + 1]
    Windows.SetText(Bag.win, 6, cs.TR.Value("bag_selected", Bag.NameOf(selected), Bag.CountOf(selected)))
    log("bag selected " .. selected)
    for _, grid in pairs(grids) do grid:RefreshVisibleElement() end
end

-- The first row at the top of the grid, logged when it changes (the window test follows it).
local function reportRow(grid)
    local range = grid.contentSize.Y - 880
    local row = range > 0 and math.floor((1 - grid.verticalNormalizedPosition) * range / ROW) or 0
    if row ~= lastRow then
        lastRow = row
        log("bag row " .. row)
    end
end

local function setUpPage(pageWindow, page)
    local grid = pageWindow:GetControl(1):ToScrollView()
    if grid == nil or grids[page] == grid then return end
    grids[page] = grid
    grid:AddListener(function(cell, index) fillCell(cell, page + 1, index) end)
    grid:AddSelectListener(function(index) select(page + 1, index) end)
    grid:SetOnValueChanged(function() reportRow(grid) end)
    grid:SetItemEndDragCallback(function(index) log("bag drag end") end)
    -- Sideways drags on a grid turn the pager; a finished page turn selects its tab.
    grid:SetParentScrollView(Bag.pager, page, #CATEGORIES)
    grid.onCarousel = function(p) if p >= 0 and p < #CATEGORIES then Bag.tabs:SelectElement(p) end end
    grid:SetCount(#pages[page + 1])
end

function Bag.Open()
    load()
    local win = Windows.Open("BagWindow", { [5] = "bag_title", [107] = "close" }, function() log("window BagWindow shown") end)
    if win == nil or Bag.win == win then return win end
    Bag.win = win
    Windows.OnClick(win, 7, function() Windows.Close("BagWindow") end)
    local tabs, pager = win:GetControl(2):ToTabPage(), win:GetControl(3):ToScrollView()
    Bag.tabs, Bag.pager = tabs, pager
    tabs:SetElementVisibleCallback(function(e)
        e:Initialize(e.IsSelect, 0, 1)
        Windows.SetText(e.Obj, 2, cs.TR.Value(CATEGORIES[e.LogicIndex + 1].key))
    end)
    tabs:SetElementSelectChangedCallback(function(off, on)
        if on.Count > 0 then
            pager:MoveElementInScrollArea(on[0], 0, false)
            log("bag page " .. on[0])
        end
    end)
    pager:AddListener(function(pageWindow, page) setUpPage(pageWindow, page) end)
    pager.onCarousel = function(p) if p >= 0 and p < #CATEGORIES then tabs:SelectElement(p) end end
    pager:SetCount(#CATEGORIES)
    tabs:Setup(#CATEGORIES, { 0 })
    return win
end

return Bag
