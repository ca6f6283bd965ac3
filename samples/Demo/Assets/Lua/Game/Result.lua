-- The battle's result window: victory or defeat, kills and time, and the rewards the server sent
-- (gold and experience counting up, the items, a level-up popping in). Without a server there are
-- no rewards and the window says so. "Continue" closes it and hands over to the caller.
local HE = CS.HostEngine
local Debug = HE.Debug
local Lang = require "Game/Lang"
local Ui = require "Game/Ui"

local Result = { ui = nil, outcome = nil, rewards = nil, shown = 0, removers = {}, opening = nil }

Lang.Add({
    ["result.victory"] = { zh = "胜利！", en = "Victory!" },
    ["result.defeat"] = { zh = "战败", en = "Defeat" },
    ["result.stats"] = { zh = "击杀 %d · 用时 %d 秒", en = "Kills %d · time %d s" },
    ["result.rewards"] = { zh = "奖励", en = "Rewards" },
    ["result.gold"] = { zh = "金币", en = "Gold" },
    ["result.xp"] = { zh = "经验", en = "Experience" },
    ["result.items"] = { zh = "物品", en = "Items" },
    ["result.none"] = { zh = "无", en = "none" },
    ["result.offline"] = { zh = "离线：没有奖励", en = "offline: no rewards" },
    ["result.levelUp"] = { zh = "升级！现在是 %d 级", en = "Level up! Now level %d" },
    ["result.continue"] = { zh = "继续", en = "Continue" },
})

local COUNT_SECONDS = 0.9

local function number(v)
    return math.floor(tonumber(v) or 0)
end

local function itemsText(items)
    local parts = {}
    for _, item in ipairs(type(items) == "table" and items or {}) do
        table.insert(parts, Lang.Pick(item.name, item.nameZh) .. " ×" .. number(item.count or 1))
    end
    if #parts == 0 then
        return Lang.T("result.none")
    end
    return table.concat(parts, Lang.current == "zh" and "、" or ", ")
end

-- The rewards text with gold and experience at fraction `p` (0..1) of their values.
local function rewardsText(p)
    local rewards = Result.rewards
    if rewards == nil then
        return Lang.T("result.offline")
    end
    local lines = {
        string.format("%s  +%d", Lang.T("result.gold"), math.floor(number(rewards.gold) * p + 0.5)),
        string.format("%s  +%d", Lang.T("result.xp"), math.floor(number(rewards.xp) * p + 0.5)),
    }
    if p >= 1 then
        table.insert(lines, Lang.T("result.items") .. "  " .. itemsText(rewards.items))
    end
    return table.concat(lines, "\n")
end

local function showRewards()
    Result.ui:SetText("Rewards", rewardsText(Result.shown))
    Result.ui:SetColor("Rewards", Ui.Color(Result.rewards == nil and "muted" or "text"))
end

local function setTexts()
    local ui = Result.ui
    if not Ui.IsOpen(ui) then
        return
    end
    local outcome = Result.outcome
    ui:SetText("Title", Lang.T(outcome.won and "result.victory" or "result.defeat"))
    ui:SetColor("Title", Ui.Color(outcome.won and "accent" or "danger"))
    ui:SetText("Stats", Lang.T("result.stats", number(outcome.kills), number(outcome.seconds)))
    ui:SetText("RewardsTitle", Lang.T("result.rewards"))
    ui:SetText("ContinueLabel", Lang.T("result.continue"))
    local rewards = Result.rewards
    ui:SetText("LevelUp", rewards ~= nil and rewards.levelUp and Lang.T("result.levelUp", number(rewards.level)) or "")
    showRewards()
end

-- The level-up line grows from nothing with a little overshoot.
local function popLevelUp()
    local label = Result.ui:GetWidget("LevelUp", HE.Text)
    if label == nil then
        return
    end
    local t = label.transform
    t.localScale = HE.Vector3.zero
    HE.Tweening.ToVector3(function() return t.localScale end, function(v) t.localScale = v end, HE.Vector3.one, 0.45)
        :SetEase(HE.Ease.BackOut):SetTarget(t)
end

-- Gold and experience count up from zero; the items and the level-up follow when they are done.
local function countUp()
    local label = Result.ui:GetWidget("Rewards", HE.Text)
    local ui = Result.ui
    local levelUp = Result.rewards.levelUp
    HE.Tweening.To(function() return Result.shown end, function(v)
        if Result.ui == ui then
            Result.shown = v
            showRewards()
        end
    end, 1, COUNT_SECONDS):SetEase(HE.Ease.CubicOut):SetTarget(label):OnComplete(function()
        if Result.ui == ui and Ui.IsOpen(ui) then
            Result.shown = 1
            showRewards()
            if levelUp then
                popLevelUp()
            end
        end
    end)
end

local function forget()
    for _, remove in ipairs(Result.removers) do
        remove()
    end
    Result.removers = {}
    Result.opening = nil
end

--- Opens the window for `outcome` ({ won, kills, seconds }) with `rewards` ({ gold, xp, level,
--- levelUp, items }, or nil without a server); "Continue" closes it, then calls `continue`.
--- A result already open is replaced.
function Result.Open(outcome, rewards, continue)
    if Ui.IsOpen(Result.ui) then
        forget()
        Ui.Close(Result.ui)
    end
    Result.outcome = type(outcome) == "table" and outcome or {}
    Result.rewards = type(rewards) == "table" and rewards or nil
    Result.shown = Result.rewards ~= nil and 0 or 1
    -- Once the window is in place (and set up) the rewards count up and the line is said, so
    -- whoever waits for it can press "Continue" where it stays.
    local opening = { placed = false, ready = false }
    Result.opening = opening
    local function arrived()
        if Result.opening ~= opening or not Ui.IsOpen(Result.ui) then
            return
        end
        if Result.rewards ~= nil then
            countUp()
        end
        Debug.Log(string.format("Game: result shown (gold +%d, xp +%d)",
            Result.rewards and number(Result.rewards.gold) or 0, Result.rewards and number(Result.rewards.xp) or 0))
    end
    local ui = Ui.Open("GameResult", "popups", function()
        opening.placed = true
        if opening.ready then
            arrived()
        end
    end)
    Result.ui = ui
    if ui == nil then
        return nil
    end
    local closing = false
    ui:SetButton("ContinueButton", function()
        if closing then
            return
        end
        closing = true
        forget()
        if Result.ui == ui then
            Result.ui = nil
        end
        Ui.Close(ui, function()
            if continue ~= nil then
                continue()
            end
        end)
    end)
    table.insert(Result.removers, Lang.Listen(setTexts))
    setTexts()
    if Result.rewards ~= nil and Result.rewards.levelUp then
        -- Hidden until the counting is done; then it pops in.
        ui:GetWidget("LevelUp", HE.Text).transform.localScale = HE.Vector3.zero
    end
    opening.ready = true
    if opening.placed then
        arrived()
    end
    return ui
end

return Result
