-- The demo's development game server:
--   vv gameserver --script samples/Demo/Server/server.lua --lua samples/Demo/Assets/Lua --port 7777
--
-- Two kinds of client share it.
-- * The showcase (Demo/NetDemo): Login, Inventory and Chat, a chat tick every few seconds and a
--   changed-data push (gold and the hero) on its own beat. That traffic goes only to sessions
--   that used a showcase message and have not entered the game, so it never mixes with a game
--   player's gold.
-- * The game (Game/Net): Enter names a player, kept by name for the server's run, so a reconnect
--   with the same name finds its gold, experience and items again. Items, the shop, buying and
--   battle results change the player; notices (a welcome, purchases, a tip every 20 s) go to the
--   game's sessions. The server trusts no claim of the client it can check: kills are capped and a
--   win faster than a battle can be fought is paid as a loss.
local Schema = require "Protocol/Schema"
local Ids = Schema.Ids
local DataIds = Schema.DataIds
local Errors = Schema.Errors

server:InitProtocols(Schema.Messages, Schema.Datas)

-- The catalogue: every item a player can hold (icons are files under the content server).
local ITEMS = {
    [1] = { name = "Sword", nameZh = "长剑", icon = "shop/sword.png", quality = 0.8 },
    [2] = { name = "Shield", nameZh = "盾牌", icon = "shop/shield.png", quality = 0.6 },
    [3] = { name = "Potion", nameZh = "药水", icon = "shop/potion.png", quality = 0.3 },
    [4] = { name = "Bow", nameZh = "长弓", icon = "shop/bow.png", quality = 0.9 },
    [5] = { name = "Gem", nameZh = "宝石", icon = "shop/gem.png", quality = 1.0 },
    [6] = { name = "Boots", nameZh = "疾行靴", icon = "shop/boots.png", quality = 0.5 },
    [7] = { name = "Apple", nameZh = "苹果", icon = "shop/apple.png", quality = 0.1 },
    [8] = { name = "Scroll", nameZh = "卷轴", icon = "shop/scroll.png", quality = 0.7 },
}

-- The shop: six goods, each selling one of an item.
local GOODS = {
    { id = 1, item = 3, price = 20, desc = "Restores a little health.", descZh = "恢复少量生命。" },
    { id = 2, item = 8, price = 60, desc = "An old map of the ember caves.", descZh = "一张余烬洞窟的旧地图。" },
    { id = 3, item = 6, price = 80, desc = "Light boots for a quick step.", descZh = "轻便的靴子，步伐更快。" },
    { id = 4, item = 2, price = 120, desc = "Stops the blows of small monsters.", descZh = "挡住小怪物的攻击。" },
    { id = 5, item = 1, price = 150, desc = "A sharp blade for the front line.", descZh = "前线使用的锋利长剑。" },
    { id = 6, item = 4, price = 200, desc = "Strikes from afar.", descZh = "远距离攻击。" },
}
local GOODS_BY_ID = {}
for _, g in ipairs(GOODS) do
    GOODS_BY_ID[g.id] = g
end

-- What a battle may drop on a win.
local DROPS = { 3, 5, 7 }

local START_GOLD = 120
local START_ITEMS = { { item = 3, count = 2 }, { item = 7, count = 3 } }
local XP_PER_LEVEL = 100
local WIN_GOLD, WIN_XP, WIN_RANDOM_GOLD = 40, 30, 10
local LOSS_GOLD, LOSS_XP = 10, 5
-- Kills pay one gold each, up to this many: a battle has no more monsters than that.
local MAX_KILLS = 10
-- No battle is won faster than this, and no monster is killed faster than one a second.
local MIN_WIN_SECONDS = 3
local DROP_CHANCE = 0.3

local TIPS = {
    { "Tip: the hero fires only while standing, so step out of a crowd and let it aim.", "提示：英雄站定时才会射击，离开怪群再让它瞄准。" },
    { "Tip: every 100 xp is a new level.", "提示：每 100 点经验升一级。" },
    { "Tip: the shop sells new gear for your gold.", "提示：商店可以用金币购买新装备。" },
    { "Tip: switch the language in the settings.", "提示：在设置中可以切换语言。" },
}

local players = {}   -- name -> player, for the server's run
local sessions = {}  -- session id -> { session, player }
local nextPlayerId = 1
local tipIndex = 0
local later = {}     -- notices sent once the current answer is on its way

-- The showcase's shared state.
local gold = 100
local ticks = 0

local function newPlayer(name)
    local p = { id = 10000 + nextPlayerId, name = name, level = 1, xp = 0, gold = START_GOLD, items = {} }
    nextPlayerId = nextPlayerId + 1
    for _, s in ipairs(START_ITEMS) do
        p.items[s.item] = s.count
    end
    return p
end

local function itemRecord(itemId, count)
    local def = ITEMS[itemId]
    return { id = itemId, name = def.name, nameZh = def.nameZh, count = count, quality = def.quality, icon = def.icon }
end

local function goldData(p)
    return { id = DataIds.Gold, value = p.gold }
end

local function progressData(p)
    return { id = DataIds.Xp, value = { xp = p.xp, xpNext = XP_PER_LEVEL } },
        { id = DataIds.Level, value = p.level }
end

local function addItem(p, itemId, count, changed)
    p.items[itemId] = (p.items[itemId] or 0) + count
    changed[#changed + 1] = { id = DataIds.Item, value = itemRecord(itemId, p.items[itemId]) }
end

local function notice(session, text, textZh)
    session:Notify(Ids.Notice, { text = text, textZh = textZh }, nil)
end

-- Every session in the game (showcase = false) or every showcase session (true).
local function each(showcase, fn)
    for _, s in pairs(sessions) do
        local wanted
        if showcase then
            wanted = s.showcase and s.player == nil
        else
            wanted = s.player ~= nil
        end
        if wanted and s.session.isOpen then
            fn(s.session, s.player)
        end
    end
end

-- A name: trimmed, 1 to MaxNameLength characters of valid UTF-8, no control characters.
local function checkName(name)
    name = (name or ""):gsub("^%s+", ""):gsub("%s+$", "")
    if name == "" then
        return nil, Errors.NameEmpty
    end
    local length = utf8.len(name)
    if length == nil or name:find("%c") then
        return nil, Errors.NameInvalid
    end
    if length > Schema.MaxNameLength then
        return nil, Errors.NameTooLong
    end
    return name
end

local function enter(session, entry, request)
    local name, err = checkName(request.name)
    if name == nil then
        return err, {}
    end
    local p = players[name]
    if p == nil then
        p = newPlayer(name)
        players[name] = p
        print("new player " .. name)
    end
    -- One session per player: an older session of that name leaves the game.
    for id, s in pairs(sessions) do
        if s.player == p and id ~= session.id then
            s.player = nil
            s.session:Close()
        end
    end
    entry.player = p
    local welcome = session
    later[#later + 1] = function()
        if welcome.isOpen and entry.player == p then
            notice(welcome, "Welcome, " .. name .. "!", "欢迎，" .. name .. "！")
        end
    end
    return 0, { playerId = p.id, name = p.name, level = p.level, xp = p.xp, xpNext = XP_PER_LEVEL, gold = p.gold },
        { goldData(p), progressData(p) }
end

local function items(p)
    local list = {}
    for id = 1, #ITEMS do
        local count = p.items[id]
        if count ~= nil and count > 0 then
            list[#list + 1] = itemRecord(id, count)
        end
    end
    return 0, { items = list }
end

local function shop()
    local list = {}
    for _, g in ipairs(GOODS) do
        local def = ITEMS[g.item]
        list[#list + 1] = { id = g.id, name = def.name, nameZh = def.nameZh, desc = g.desc, descZh = g.descZh, price = g.price, icon = def.icon }
    end
    return 0, { goods = list }
end

local function buy(p, request)
    local g = GOODS_BY_ID[request.goodsId]
    if g == nil then
        return Errors.UnknownGoods, {}
    end
    if p.gold < g.price then
        return Errors.NotEnoughGold, { gold = p.gold }
    end
    p.gold = p.gold - g.price
    local changed = { goldData(p) }
    addItem(p, g.item, 1, changed)
    local def = ITEMS[g.item]
    local who = p.name
    later[#later + 1] = function()
        each(false, function(s)
            notice(s, who .. " bought " .. def.name, who .. " 购买了" .. def.nameZh)
        end)
    end
    return 0, { gold = p.gold }, changed
end

local function battleResult(p, request)
    local seconds = tonumber(request.seconds) or 0
    if seconds ~= seconds or seconds < 0 then
        seconds = 0
    end
    local won = request.won == true and seconds >= MIN_WIN_SECONDS
    local kills = math.max(0, math.min(math.floor(tonumber(request.kills) or 0), MAX_KILLS, math.floor(seconds)))
    local rewardGold, rewardXp, drops = LOSS_GOLD, LOSS_XP, {}
    local changed = {}
    if won then
        rewardGold = WIN_GOLD + math.random(0, WIN_RANDOM_GOLD) + kills
        rewardXp = WIN_XP
        if math.random() < DROP_CHANCE then
            local itemId = DROPS[math.random(#DROPS)]
            addItem(p, itemId, 1, changed)
            drops[1] = { name = ITEMS[itemId].name, nameZh = ITEMS[itemId].nameZh, count = 1 }
        end
    elseif request.won == true then
        print(string.format("%s claimed a win in %.1f s: paid as a loss", p.name, seconds))
    end
    p.gold = p.gold + rewardGold
    p.xp = p.xp + rewardXp
    local levelUp = false
    while p.xp >= XP_PER_LEVEL do
        p.xp = p.xp - XP_PER_LEVEL
        p.level = p.level + 1
        levelUp = true
    end
    changed[#changed + 1] = goldData(p)
    local xp, level = progressData(p)
    changed[#changed + 1] = xp
    changed[#changed + 1] = level
    return 0, { gold = rewardGold, xp = rewardXp, level = p.level, levelUp = levelUp, items = drops }, changed
end

function on_connect(session)
    sessions[session.id] = { session = session, name = "guest" .. session.id }
end

function on_disconnect(session)
    sessions[session.id] = nil
end

function on_call(session, msgId, request)
    local entry = sessions[session.id]
    if msgId == Ids.Login or msgId == Ids.Inventory or msgId == Ids.Chat then
        entry.showcase = true
    end
    if msgId == Ids.Login then
        if request.user == "" then
            return 3, {}
        end
        entry.name = request.user
        gold = gold + 10
        return 0, {
            playerId = 1000 + session.id,
            name = request.user,
            level = 7,
            serverTime = CS.System.DateTime.UtcNow,
        }, { { id = DataIds.Gold, value = gold } }
    elseif msgId == Ids.Inventory then
        return 0, { items = {
            { id = 1, name = "Sword", count = 1, quality = 0.9 },
            { id = 2, name = "Potion", count = 12, quality = 0.5 },
            { id = 3, name = "Arrow", count = 250, quality = 0.25 },
        } }
    elseif msgId == Ids.Chat then
        local from = entry.player and entry.player.name or entry.name
        each(true, function(s)
            s:Notify(Ids.Chat, { from = from, text = request.text, color = CS.HostEngine.Color(1, 1, 1, 1) }, nil)
        end)
        return 0, {}
    elseif msgId == Ids.Enter then
        return enter(session, entry, request)
    elseif msgId == Ids.Shop then
        return shop()
    end
    local p = entry.player
    if msgId == Ids.Items or msgId == Ids.Buy or msgId == Ids.BattleResult then
        if p == nil then
            return Errors.NotLoggedIn, {}
        end
        if msgId == Ids.Items then
            return items(p)
        elseif msgId == Ids.Buy then
            return buy(p, request)
        end
        return battleResult(p, request)
    end
    return 404, {}
end

-- Notices queued by a call go out on the next turn of the loop, after its answer.
server:Every(0.05, function()
    if #later == 0 then
        return
    end
    local queued = later
    later = {}
    for _, send in ipairs(queued) do
        send()
    end
end)

server:Every(20, function()
    tipIndex = tipIndex % #TIPS + 1
    local tip = TIPS[tipIndex]
    each(false, function(s)
        notice(s, tip[1], tip[2])
    end)
end)

server:Every(3, function()
    ticks = ticks + 1
    each(true, function(s)
        s:Notify(Ids.Chat, { from = "server", text = "tick " .. ticks, color = CS.HostEngine.Color(1, 0.8, 0.2, 1) }, nil)
    end)
end)

server:Every(5, function()
    gold = gold + 1
    local changed = {
        { id = DataIds.Gold, value = gold },
        { id = DataIds.Hero, value = { hp = 80 + ticks % 20, pos = CS.HostEngine.Vector3(ticks, 0, 1) } },
    }
    each(true, function(s)
        s:PushData(changed)
    end)
end)

print("demo server ready: " .. #Schema.Datas .. " data kinds, " .. #GOODS .. " goods")
