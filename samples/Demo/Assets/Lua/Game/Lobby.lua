-- The lobby: the player's name, level, gold and experience in the top bar (kept current by the
-- server module's "player" events), the battle, inventory, shop and settings buttons, the latest
-- server notice at the bottom and a way into the showcase. A glow breathes behind the title,
-- embers drift up the screen and the hero turns this way and that at the left.
local HE = CS.HostEngine
local Debug = HE.Debug
local Lang = require "Game/Lang"
local Ui = require "Game/Ui"
local Audio = require "Game/Audio"

local Lobby = {
    -- The latest notice ({ text, textZh }), kept while the lobby is closed (in battle, say).
    notice = nil,
    hero = "Assets/Arts/Prefabs/Hero/Hero.prefab",
}

Lang.Add({
    ["lobby.tagline"] = { zh = "星火已就位，准备出战！", en = "The squad is ready. Into battle!" },
    ["lobby.level"] = { zh = "等级 %d", en = "Level %d" },
    ["lobby.xp"] = { zh = "经验 %d/%d", en = "XP %d/%d" },
    ["lobby.battle"] = { zh = "出战", en = "Battle" },
    ["lobby.inventory"] = { zh = "背包", en = "Inventory" },
    ["lobby.shop"] = { zh = "商店", en = "Shop" },
    ["lobby.settings"] = { zh = "设置", en = "Settings" },
    ["lobby.showcase"] = { zh = "控件展示 Showcase", en = "Showcase" },
    ["lobby.noNotice"] = { zh = "暂无通知", en = "No news yet" },
    ["lobby.missing"] = { zh = "此功能尚未就绪", en = "This part of the game is not ready yet" },
})

local ui = nil
local removers = {}
local listening = false

local function number(v)
    return math.floor(tonumber(v) or 0)
end

local function showPlayer()
    if not Ui.IsOpen(ui) then
        return
    end
    local App = require "Game/App"
    local Net = App.Require("Game/Net")
    local p = (Net and Net.player) or {}
    local xpNext = math.max(1, number(p.xpNext))
    ui:SetText("PlayerName", tostring(p.name or ""))
    ui:SetText("Level", Lang.T("lobby.level", number(p.level)))
    ui:SetText("Xp", Lang.T("lobby.xp", number(p.xp), xpNext))
    ui:SetText("Gold", tostring(number(p.gold)))
    ui:SetImageFillAmount("XpFill", math.max(0, math.min(1, number(p.xp) / xpNext)), false)
end

local function showNotice()
    if not Ui.IsOpen(ui) then
        return
    end
    if Lobby.notice == nil then
        ui:SetText("Notice", Lang.T("lobby.noNotice"))
    else
        ui:SetText("Notice", Lang.Pick(Lobby.notice.text, Lobby.notice.textZh))
    end
end

local function texts()
    if not Ui.IsOpen(ui) then
        return
    end
    ui:SetText("Tagline", Lang.T("lobby.tagline"))
    ui:SetText("BattleButton > Text", Lang.T("lobby.battle"))
    ui:SetText("InventoryButton > Text", Lang.T("lobby.inventory"))
    ui:SetText("ShopButton > Text", Lang.T("lobby.shop"))
    ui:SetText("SettingsButton > Text", Lang.T("lobby.settings"))
    ui:SetText("ShowcaseButton > Text", Lang.T("lobby.showcase"))
    showPlayer()
    showNotice()
end

-- Notices are kept whichever screen is open, so the lobby shows the latest on return (Net logs them).
local function onNet(event, data)
    if event == "notice" and type(data) == "table" then
        Lobby.notice = { text = tostring(data.text or data.textZh or ""), textZh = data.textZh }
        showNotice()
    elseif event == "player" then
        showPlayer()
    end
end

-- Opens `module`'s popup when the module is there; otherwise the notice bar says it is not ready.
local function openPopup(module)
    local App = require "Game/App"
    local popup = App.Require(module)
    if popup == nil or popup.Open == nil then
        if Ui.IsOpen(ui) then
            ui:SetText("Notice", Lang.T("lobby.missing"))
        end
        return
    end
    popup.Open()
end

-- Something alive to look at: the glow behind the title breathes and embers rise and fade.
local function animate()
    local glow = ui:GetWidget("Glow", HE.Image)
    if glow ~= nil then
        glow.transform:TweenLocalScale(HE.Vector3(1.18, 1.18, 1), 2.6):SetEase(HE.Ease.SineInOut):SetLoops(-1, HE.LoopType.Yoyo)
        glow:TweenAlpha(0.22, 2.6):SetEase(HE.Ease.SineInOut):SetLoops(-1, HE.LoopType.Yoyo)
    end
    for i = 0, 5 do
        local ember = ui:GetWidget("Ember" .. i, HE.Image)
        local r = ui:GetWidget("Ember" .. i, HE.RectTransform)
        if ember ~= nil and r ~= nil then
            local x = -520 + i * 208 + ((i * 37) % 60)
            local duration = 5 + (i % 3) * 1.3
            r.anchoredPosition = HE.Vector2(x, -300)
            r:TweenAnchoredPosition(HE.Vector2(x + ((i % 2 == 0) and 60 or -60), 220), duration)
                :SetEase(HE.Ease.Linear):SetLoops(-1, HE.LoopType.Restart):SetDelay(i * 0.7)
            ember:TweenAlpha(0.85, duration / 2):SetEase(HE.Ease.SineInOut):SetLoops(-1, HE.LoopType.Yoyo):SetDelay(i * 0.7)
        end
    end
end

-- The hero stands at the left, turning slowly, in the panel's own model view.
local function showHero()
    local view = ui:GetWidget("HeroView", CS.VuziVevide.RawImageModel)
    local hero = view and view:LoadModel(Lobby.hero)
    if hero == nil then
        return
    end
    hero.transform:SetLocalRotationY(200)
    hero.transform:TweenLocalEulerAngles(HE.Vector3(0, 160, 0), 3.2):SetEase(HE.Ease.SineInOut):SetLoops(-1, HE.LoopType.Yoyo)
end

--- Opens the lobby.
function Lobby.Open()
    local App = require "Game/App"
    local Net = App.Require("Game/Net")
    if not listening and Net ~= nil and Net.Listen then
        listening = true
        Net.Listen(onNet)
    end
    ui = Ui.Open("GameLobby", "screens")
    if ui == nil then
        return
    end
    ui:SetButton("BattleButton", function()
        if not App.Battle() then
            ui:SetText("Notice", Lang.T("lobby.missing"))
        end
    end)
    ui:SetButton("InventoryButton", function() openPopup("Game/Inventory") end)
    ui:SetButton("ShopButton", function() openPopup("Game/Shop") end)
    ui:SetButton("SettingsButton", function() require("Game/Settings").Open() end)
    ui:SetButton("ShowcaseButton", App.Showcase)
    texts()
    animate()
    showHero()
    table.insert(removers, Lang.Listen(texts))
    Audio.PlayMusic("lobby")
    Debug.Log("Game: lobby shown")
end

--- Closes the lobby (and the settings popup over it).
function Lobby.Close()
    for _, remove in ipairs(removers) do
        remove()
    end
    removers = {}
    require("Game/Settings").Close()
    -- The other popups over the lobby go with it (a lost connection, the battle), where they can.
    for _, name in ipairs({ "Game/Inventory", "Game/Shop" }) do
        local popup = package.loaded[name]
        if type(popup) == "table" and popup.Close then
            local ok, problem = pcall(popup.Close)
            if not ok then
                Debug.LogError("Game: " .. name .. ".Close failed: " .. tostring(problem))
            end
        end
    end
    -- The next screen fades in over the bare background, not over this one.
    Ui.Close(ui, nil, true)
    ui = nil
end

return Lobby
