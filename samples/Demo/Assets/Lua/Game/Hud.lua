-- The battle's head-up display (template "GameHud", layer hud): the hero's health bar and number,
-- the kills "K / N", the clock, a wave banner and a hint line; health bars that follow the units in
-- the arena (template "GameUnitBar", UIComponent:Follow3D on the unit's "Top" point) and damage
-- numbers that rise and fade where a hit lands (template "GameDamage"). The bars and numbers live in
-- the display's "Units" node, under its top bar, and go with it when it closes.
local HE = CS.HostEngine
local VV = CS.VuziVevide
local IsNull = VV.HostEngineExtensions.IsNull
local Lang = require("Game/Lang")
local Ui = require("Game/Ui")

local Hud = { ui = nil, bars = {}, numbers = {} }

Lang.Add({
    ["hud.hp"] = { zh = "生命", en = "HP" },
    ["hud.kills"] = { zh = "击杀 %d / %d", en = "Kills %d / %d" },
    ["hud.wave"] = { zh = "第 %d 波", en = "Wave %d" },
    ["hud.hint"] = { zh = "点击地面移动 · 点击怪物射击 · 英雄站定时自动射击", en = "Tap the ground to walk · tap a monster to shoot · standing still, the hero fires by itself" },
})

-- A number starts a little above the point it is given (over the unit's bar) and rises this far.
local NumberLift, NumberRise, NumberSeconds = 30, 56, 0.8

-- What the open display shows, so a language switch can write it again.
local shown = { hp = 0, maxHp = 0, kills = 0, total = 0, seconds = -1, wave = 0 }
local removeListener = nil

local function set(name, text)
    if Ui.IsOpen(Hud.ui) then Hud.ui:SetText(name, text) end
end

local function writeTexts()
    set("HpLabel", Lang.T("hud.hp"))
    set("Hint", Lang.T("hud.hint"))
    set("Kills", Lang.T("hud.kills", shown.kills, shown.total))
    if shown.wave > 0 then set("Wave", Lang.T("hud.wave", shown.wave)) end
end

--- Opens the display over the arena for `total` monsters and a hero of `maxHp`.
function Hud.Open(total, maxHp)
    Hud.Close(true)
    shown = { hp = maxHp, maxHp = maxHp, kills = 0, total = total, seconds = -1, wave = 0 }
    Hud.ui = Ui.Open("GameHud", "hud")
    if Hud.ui == nil then return nil end
    Hud.units = Hud.ui:GetWidget("Units", HE.RectTransform)
    writeTexts()
    Hud.SetHp(maxHp, maxHp)
    Hud.SetTime(0)
    removeListener = Lang.Listen(writeTexts)
    return Hud.ui
end

--- The hero's health: the bar in the top bar (and the hero's own bar) and "hp / max".
function Hud.SetHp(hp, maxHp)
    shown.hp, shown.maxHp = hp, maxHp
    if not Ui.IsOpen(Hud.ui) then return end
    local fraction = maxHp > 0 and math.max(0, hp) / maxHp or 0
    Hud.ui:SetImageFillAmount("HeroHp", fraction, false)
    Hud.ui:SetColor("HeroHp", Ui.Color(fraction > 0.3 and "good" or "danger"))
    Hud.ui:SetText("HeroHpText", string.format("%d / %d", math.max(0, math.floor(hp + 0.5)), maxHp))
end

function Hud.SetKills(kills, total)
    shown.kills, shown.total = kills, total
    set("Kills", Lang.T("hud.kills", kills, total))
end

--- The clock, "m:ss"; written only when the whole second changes.
function Hud.SetTime(seconds)
    local whole = math.floor(seconds)
    if whole == shown.seconds then return end
    shown.seconds = whole
    set("Timer", string.format("%d:%02d", whole // 60, whole % 60))
end

--- Shows "Wave n" in the middle of the view for a moment.
function Hud.Wave(n)
    shown.wave = n
    if not Ui.IsOpen(Hud.ui) then return end
    set("Wave", Lang.T("hud.wave", n))
    local group = Hud.ui:GetWidget("WaveBack", HE.CanvasGroup)
    group.alpha = 0
    group:TweenAlpha(1, 0.25):SetTarget(group):OnComplete(function()
        if not IsNull(group) then group:TweenAlpha(0, 0.5):SetDelay(1.2):SetTarget(group) end
    end)
end

--- A health bar `width` units wide (72 when not given) over `target`'s child `point` (the unit's
--- "Top"), in the palette colour `color`. Returns a handle for Hud.SetBar and Hud.RemoveBar.
function Hud.AddBar(target, point, color, width)
    if not Ui.IsOpen(Hud.ui) then return nil end
    local bar = VV.UIManager.LoadPanel("GameUnitBar", Hud.units)
    if bar == nil then return nil end
    if width ~= nil then bar:SetWidth("Back", width) end
    bar:SetColor("Fill", Ui.Color(color))
    bar:SetImageFillAmount("Fill", 1, false)
    bar:Follow3D(target, point)
    Hud.bars[bar] = true
    return bar
end

--- Sets a bar to `fraction` (0..1) of full.
function Hud.SetBar(bar, fraction)
    if bar ~= nil and not IsNull(bar) then
        bar:SetImageFillAmount("Fill", math.max(0, math.min(1, fraction)), false)
    end
end

function Hud.RemoveBar(bar)
    if bar == nil then return end
    Hud.bars[bar] = nil
    if not IsNull(bar) then bar.gameObject:Destroy() end
end

--- A number (a text such as "-10") that rises from the screen point of `world` and fades out,
--- in the palette colour `color`; it removes itself when it has faded.
function Hud.Damage(world, text, color)
    if not Ui.IsOpen(Hud.ui) then return nil end
    local number = VV.UIManager.LoadPanel("GameDamage", Hud.units)
    if number == nil then return nil end
    number:SetText("Amount", text)
    for i = 1, 4 do number:SetText("Shadow" .. i, text) end
    number:SetColor("Amount", Ui.Color(color))
    number:SetPositionByWorld(world)
    Hud.numbers[number] = true
    local t = number.transform
    -- A little sideways scatter keeps numbers of quick hits from stacking exactly.
    local p = t.localPosition + HE.Vector3(math.random(-14, 14), NumberLift, 0)
    t.localPosition = p
    t:TweenLocalPosition(p + HE.Vector3(0, NumberRise, 0), NumberSeconds):SetEase(HE.Ease.CubicOut):SetTarget(t)
    local group = number.gameObject:GetComponent(HE.CanvasGroup)
    group:TweenAlpha(0, NumberSeconds * 0.5):SetDelay(NumberSeconds * 0.5):SetTarget(group):OnComplete(function()
        Hud.numbers[number] = nil
        if not IsNull(number) then number.gameObject:Destroy() end
    end)
    return number
end

--- How many bars and numbers are showing.
function Hud.Count()
    local bars, numbers = 0, 0
    for bar in pairs(Hud.bars) do if not IsNull(bar) then bars = bars + 1 end end
    for number in pairs(Hud.numbers) do if not IsNull(number) then numbers = numbers + 1 end end
    return bars, numbers
end

--- Closes the display with its exit fade (at once with `now`), taking every bar and number with it.
function Hud.Close(now)
    if removeListener then removeListener() removeListener = nil end
    local ui = Hud.ui
    Hud.ui, Hud.units, Hud.bars, Hud.numbers = nil, nil, {}, {}
    if not Ui.IsOpen(ui) then return end
    if now then ui.gameObject:Destroy() else Ui.Close(ui) end
end

return Hud
