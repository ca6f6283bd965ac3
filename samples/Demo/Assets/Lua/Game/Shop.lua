-- The shop window: the server's goods in a scroll list (picture from the content server, name,
-- description, price) with a buy button each, disabled while the player cannot afford the goods.
-- The player's gold stays current at the top; a purchase rings the coin sound and bumps the gold,
-- a refusal shows the server's reason in the status line.
local HE = CS.HostEngine
local VV = CS.VuziVevide
local Debug = HE.Debug
local Lang = require "Game/Lang"
local Ui = require "Game/Ui"
local Audio = require "Game/Audio"
local Inventory = require "Game/Inventory"

local Shop = { ui = nil, goods = nil, buying = nil, pending = nil, status = nil, removers = {}, opening = nil, placed = false, unsaid = nil,
    shownLine = "Game: shop shown (%d goods)" }

Lang.Add({
    ["shop.title"] = { zh = "商店", en = "Shop" },
    ["shop.gold"] = { zh = "金币 %d", en = "Gold %d" },
    ["shop.price"] = { zh = "%d 金币", en = "%d gold" },
    ["shop.buy"] = { zh = "购买", en = "Buy" },
    ["shop.loading"] = { zh = "正在读取商品…", en = "Loading the goods…" },
    ["shop.failed"] = { zh = "商店读取失败：%s", en = "Could not load the shop: %s" },
    ["shop.empty"] = { zh = "今天没有商品。", en = "Nothing for sale today." },
    ["shop.hint"] = { zh = "选择要购买的商品", en = "Pick something to buy" },
    ["shop.buying"] = { zh = "正在购买 %s…", en = "Buying %s…" },
    ["shop.bought"] = { zh = "已购买 %s", en = "Bought %s" },
    ["shop.refused"] = { zh = "无法购买：%s", en = "Could not buy: %s" },
})

local function gold()
    local player = require("Game/Net").player
    return player and tonumber(player.gold) or 0
end

local function setGold()
    Shop.ui:SetText("Gold", Lang.T("shop.gold", gold()))
end

-- The status line is kept as { key, argument, colour name } so a language switch can say it again;
-- an argument that is a function is asked for its text each time.
local function sayStatus()
    local key, argument, color = Shop.status[1], Shop.status[2], Shop.status[3]
    if type(argument) == "function" then
        argument = argument()
    end
    Shop.ui:SetText("Status", argument ~= nil and Lang.T(key, argument) or Lang.T(key))
    Shop.ui:SetColor("Status", Ui.Color(color))
end

local function setStatus(key, argument, color)
    Shop.status = { key, argument, color }
    sayStatus()
end

local function name(good)
    return Lang.Pick(good.name, good.nameZh)
end

local function fill(view, index)
    local good = Shop.goods and Shop.goods[index + 1]
    if view == nil or good == nil then
        return
    end
    local ui = view.ui
    local price = tonumber(good.price) or 0
    local affordable = price <= gold()
    ui:SetText("Name", name(good))
    ui:SetText("Desc", Lang.Pick(good.desc, good.descZh) or "")
    ui:SetText("Price", Lang.T("shop.price", price))
    ui:SetColor("Price", Ui.Color(affordable and "accent" or "danger"))
    ui:SetText("BuyLabel", Lang.T("shop.buy"))
    ui:SetInteractable("BuyButton", affordable and Shop.buying == nil)
    ui:SetButton("BuyButton", function()
        Shop.Buy(index)
    end)
    Inventory.ShowIcon(ui, "Icon", good.icon, view)
end

-- The gold text grows and settles back: the purchase is seen where the money is.
local function bumpGold()
    local label = Shop.ui:GetWidget("Gold", HE.Text)
    if label == nil then
        return
    end
    local t = label.transform
    HE.Tweening.Kill(t)
    t.localScale = HE.Vector3(1.3, 1.3, 1)
    HE.Tweening.ToVector3(function() return t.localScale end, function(v) t.localScale = v end, HE.Vector3.one, 0.35)
        :SetEase(HE.Ease.BackOut):SetTarget(t)
end

local function refresh()
    if not Ui.IsOpen(Shop.ui) then
        return
    end
    setGold()
    Shop.ui:RefreshList("List")
end

local function setTexts()
    if not Ui.IsOpen(Shop.ui) then
        return
    end
    Shop.ui:SetText("Title", Lang.T("shop.title"))
    if Shop.status ~= nil then
        sayStatus()
    end
    refresh()
end

local function answered(goods, message)
    if type(goods) ~= "table" then
        Debug.LogWarning("Game: shop failed: " .. Inventory.Message(message))
        setStatus("shop.failed", function() return Inventory.Message(message) end, "danger")
        return
    end
    Shop.goods = goods
    Shop.ui:RefreshList("List", #goods)
    setStatus(#goods > 0 and "shop.hint" or "shop.empty", nil, "muted")
    setGold()
    Ui.Announce(Shop, #goods)
end

--- Buys entry `index` (0-based) of the list; one purchase at a time.
function Shop.Buy(index)
    local good = Shop.goods and Shop.goods[index + 1]
    if good == nil or Shop.buying ~= nil or not Ui.IsOpen(Shop.ui) then
        return
    end
    Shop.buying = good.id
    -- The name is looked up when the status is said, so a switch while buying shows it in the new language.
    local label = function() return name(good) end
    setStatus("shop.buying", label, "muted")
    Shop.ui:RefreshList("List")
    local ok, err = pcall(require("Game/Net").Buy, good.id, function(bought, message)
        Shop.buying = nil
        if not Ui.IsOpen(Shop.ui) then
            return
        end
        if bought then
            Audio.Play("coin")
            setStatus("shop.bought", label, "good")
            refresh()
            bumpGold()
            Debug.Log(string.format("Game: bought %s (gold %d)", tostring(good.name), gold()))
        else
            setStatus("shop.refused", function() return Inventory.Message(message) end, "danger")
            refresh()
            Debug.LogWarning("Game: buying " .. tostring(good.name) .. " refused: " .. Inventory.Message(message))
        end
    end)
    if not ok then
        Shop.buying = nil
        setStatus("shop.refused", tostring(err), "danger")
        refresh()
    end
end

--- Opens the window (once; a second call returns the open one) and asks for the goods.
function Shop.Open()
    if Ui.IsOpen(Shop.ui) then
        return Shop.ui
    end
    Shop.buying = nil
    local ui = Ui.OpenWindow(Shop, "GameShop")
    if ui == nil then
        return nil
    end
    local Net = require "Game/Net"
    Shop.goods = nil
    Shop.status = nil
    ui:SetButton("CloseButton", Shop.Close)
    -- Entries are not selected: the buy button is the only thing to press.
    ui:SetList("List", fill, function() end, 0, -1, nil, 0)
    table.insert(Shop.removers, Lang.Listen(setTexts))
    table.insert(Shop.removers, Net.Listen(function(event)
        if event == "player" then
            refresh()
        end
    end))
    setTexts()
    setStatus("shop.loading", nil, "muted")
    Ui.Ask(Shop, Net.Shop, answered)
    return ui
end

--- Closes the window with its exit tween; `closed` runs after.
function Shop.Close(closed)
    Shop.buying = nil
    Ui.CloseWindow(Shop, closed)
end

return Shop
