-- The inventory window: the player's items from the game server in a vertical scroll list (icon
-- from the content server, name in the current language, count and a quality bar), the selected
-- item described on the right. The list is asked for again whenever the player changes (a buy adds
-- an item), and the texts follow a language switch while the window is open.
local HE = CS.HostEngine
local VV = CS.VuziVevide
local Debug = HE.Debug
local Lang = require "Game/Lang"
local Ui = require "Game/Ui"

local Inventory = { ui = nil, items = nil, selected = -1, failure = nil, pending = nil, removers = {}, opening = nil, placed = false, unsaid = nil,
    shownLine = "Game: inventory shown (%d items)" }

Lang.Add({
    ["inventory.title"] = { zh = "背包", en = "Inventory" },
    ["inventory.loading"] = { zh = "正在读取背包…", en = "Loading your items…" },
    ["inventory.empty"] = { zh = "背包是空的。\n去商店看看吧！", en = "Your inventory is empty.\nVisit the shop!" },
    ["inventory.failed"] = { zh = "背包读取失败：%s", en = "Could not load the inventory: %s" },
    ["inventory.count"] = { zh = "数量 %d", en = "Count %d" },
    ["inventory.quality"] = { zh = "%s · 品质 %d%%", en = "%s · quality %d%%" },
    ["inventory.pick"] = { zh = "选择一件物品查看详情", en = "Select an item to see its details" },
    ["quality.common"] = { zh = "普通", en = "Common" },
    ["quality.fine"] = { zh = "精良", en = "Fine" },
    ["quality.rare"] = { zh = "稀有", en = "Rare" },
    ["quality.epic"] = { zh = "史诗", en = "Epic" },
})

-- Quality tiers from the lowest: the upper bound, the name's key and the bar's colour.
local tiers = {
    { 0.4, "quality.common", "muted" },
    { 0.7, "quality.fine", "good" },
    { 0.9, "quality.rare", "primary" },
    { math.huge, "quality.epic", "accent" },
}

local rowColor = HE.Color(0.17, 0.23, 0.35, 1)
local chosenColor = HE.Color(0.26, 0.30, 0.36, 1)
local hidden = HE.Color(1, 1, 1, 0)

--- The tier of a quality (0..1): its name in the current language and its colour.
function Inventory.Tier(quality)
    local q = tonumber(quality) or 0
    for _, tier in ipairs(tiers) do
        if q < tier[1] then
            return Lang.T(tier[2]), Ui.Color(tier[3])
        end
    end
end

--- A message from the server side as text: a plain text, or { en, zh } / { text, textZh }.
function Inventory.Message(message)
    if type(message) == "table" then
        return Lang.Pick(message.en or message.text or message[1], message.zh or message.textZh or message[2])
    end
    return tostring(message or "?")
end

--- Shows the image of `icon` (a file under the content server) in the image `name` of `ui`: the
--- image stays clear until the picture is there, so a slot never shows a blank square.
function Inventory.ShowIcon(ui, name, icon, memo)
    local image = ui:GetWidget(name, HE.Image)
    if image == nil then
        return
    end
    local url = ""
    if icon ~= nil and icon ~= "" then
        url = require("Game/Net").ImageUrl(icon)
    end
    if memo.url == url then
        return
    end
    memo.url = url
    image.color = hidden
    ui:SetImageUrl(name, url)
    if url ~= "" then
        VV.UrlSpriteManager.LoadSprite(url, function(answered)
            if memo.url == answered and not VV.HostEngineExtensions.IsNull(image) then
                image.color = HE.Color.white
            end
        end)
    end
end

local function quality(item)
    return math.max(0, math.min(1, tonumber(item.quality) or 0))
end

local function fill(view, index, selected)
    local item = Inventory.items and Inventory.items[index + 1]
    if view == nil or item == nil then
        return
    end
    local ui = view.ui
    local tier, color = Inventory.Tier(item.quality)
    ui:SetText("Name", Lang.Pick(item.name, item.nameZh))
    ui:SetText("Count", "×" .. tostring(item.count or 1))
    ui:SetText("Quality", tier)
    ui:SetColor("Quality", color)
    ui:SetImageFillAmount("QualityFill", quality(item), false)
    ui:SetColor("QualityFill", color)
    ui:SetColor("", selected and chosenColor or rowColor)
    Inventory.ShowIcon(ui, "Icon", item.icon, view)
end

local detailMemo = {}

local function showDetails()
    local ui = Inventory.ui
    local item = Inventory.items and Inventory.items[Inventory.selected + 1]
    local shown = item ~= nil
    for _, name in ipairs({ "DetailIconFrame", "DetailName", "DetailQualityTrack", "DetailQuality", "DetailCount" }) do
        ui:SetActive(name, shown)
    end
    ui:SetActive("DetailHint", not shown and Inventory.items ~= nil and #Inventory.items > 0)
    ui:SetText("DetailHint", Lang.T("inventory.pick"))
    if not shown then
        return
    end
    local tier, color = Inventory.Tier(item.quality)
    ui:SetText("DetailName", Lang.Pick(item.name, item.nameZh))
    ui:SetText("DetailQuality", Lang.T("inventory.quality", tier, math.floor(quality(item) * 100 + 0.5)))
    ui:SetColor("DetailQuality", color)
    ui:SetText("DetailCount", Lang.T("inventory.count", tonumber(item.count) or 1))
    ui:SetImageFillAmount("DetailQualityFill", quality(item), false)
    ui:SetColor("DetailQualityFill", color)
    Inventory.ShowIcon(ui, "DetailIcon", item.icon, detailMemo)
end

-- The line over the list: loading (nothing to show yet), the failure, or that the bag is empty.
local function showStatus()
    local ui = Inventory.ui
    local items = Inventory.items
    local status = nil
    if Inventory.failure ~= nil then
        status = Lang.T("inventory.failed", Inventory.Message(Inventory.failure))
    elseif items == nil then
        status = Lang.T("inventory.loading")
    end
    ui:SetText("Status", status or "")
    ui:SetActive("Status", status ~= nil)
    ui:SetColor("Status", Ui.Color(Inventory.failure ~= nil and "danger" or "muted"))
    ui:SetText("Empty", Lang.T("inventory.empty"))
    ui:SetActive("Empty", status == nil and items ~= nil and #items == 0)
end

local function setTexts()
    if not Ui.IsOpen(Inventory.ui) then
        return
    end
    Inventory.ui:SetText("Title", Lang.T("inventory.title"))
    showStatus()
    showDetails()
    Inventory.ui:RefreshList("List")
end

local function onSelect(index)
    Inventory.selected = index
    showDetails()
end

local function answered(items, message)
    if type(items) ~= "table" then
        -- A failed refresh keeps the items already shown; only an empty window shows the failure.
        Debug.LogWarning("Game: inventory failed: " .. Inventory.Message(message))
        if Inventory.items == nil then
            -- Kept as sent, so a language switch can say it in the other language.
            Inventory.failure = message or "?"
            showStatus()
        end
        return
    end
    Inventory.items = items
    Inventory.failure = nil
    -- The first item is described until the player picks another; a shorter list keeps the pick in range.
    if Inventory.selected >= #items or Inventory.selected < 0 then
        Inventory.selected = #items > 0 and math.min(math.max(Inventory.selected, 0), #items - 1) or -1
    end
    Inventory.ui:RefreshList("List", #items, Inventory.selected)
    showStatus()
    showDetails()
    Ui.Announce(Inventory, #items)
end

--- Asks the server for the items again; an answer to an earlier request is dropped.
function Inventory.Refresh()
    if not Ui.IsOpen(Inventory.ui) then
        return
    end
    Ui.Ask(Inventory, require("Game/Net").Inventory, answered)
end

--- Opens the window (once; a second call returns the open one) and asks for the items.
function Inventory.Open()
    if Ui.IsOpen(Inventory.ui) then
        return Inventory.ui
    end
    local ui = Ui.OpenWindow(Inventory, "GameInventory")
    if ui == nil then
        return nil
    end
    Inventory.items = nil
    Inventory.failure = nil
    Inventory.selected = -1
    detailMemo = {}
    ui:SetButton("CloseButton", Inventory.Close)
    ui:SetList("List", fill, onSelect, 0, -1)
    table.insert(Inventory.removers, Lang.Listen(setTexts))
    table.insert(Inventory.removers, require("Game/Net").Listen(function(event)
        if event == "player" then
            Inventory.Refresh()
        end
    end))
    setTexts()
    Inventory.Refresh()
    return ui
end

--- Closes the window with its exit tween; `closed` runs after.
function Inventory.Close(closed)
    Ui.CloseWindow(Inventory, closed)
end

return Inventory
