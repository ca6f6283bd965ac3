-- The game's link to its server (Server/server.lua under `vv gameserver`), one module with its
-- state inside. It owns the shell's NetworkManager while the game runs: the protocol
-- (Protocol/Schema), the notification and disconnection listeners, and every call.
--
--   Net.Connect(address, name, done)  connects ("host:port"; "" for Net.defaultAddress) and logs
--                                     in: done(true), or done(false, message)
--   Net.Inventory(done)               done(items) / done(nil, message); item = { id, name, nameZh,
--                                     count, quality (0..1), icon }
--   Net.Shop(done)                    done(goods) / done(nil, message); goods = { id, name, nameZh,
--                                     desc, descZh, price, icon }
--   Net.Buy(goodsId, done)            done(true) / done(false, message)
--   Net.BattleResult(outcome, done)   outcome = { won, kills, seconds }; done(rewards) /
--                                     done(nil, message); rewards = { gold, xp, level, levelUp,
--                                     items = { { name, nameZh, count } } }
--   Net.Listen(fn)                    fn(event, data) for "player" (Net.player changed),
--                                     "notice" ({ text, textZh }), "inventory" (one changed stack,
--                                     count 0 when gone), "address" (Net.defaultAddress changed),
--                                     "disconnected" ({ en, zh }, why); returns a remover
--   Net.Disconnect()                  leaves the server (no "disconnected" event)
--   Net.ImageUrl(icon)                the icon's address on the content server (nil without one)
--   Net.OnSdkEvent(json)              hand every SDK event here (Game/App does, from
--                                     HostCallbacks.OnSdkCallback): a { "event": "gameserver",
--                                     "address": "…" } sets Net.defaultAddress; true when it did
--
-- State: Net.player = { id, name, level, xp, xpNext, gold } once logged in (kept, last known,
-- after a disconnection); Net.connected; Net.notice, the latest notice; Net.items, the last
-- inventory with the changes since.
--
-- Failures are reported, never raised: every done gets its failure as nil or false and a message
-- in the current language (Lang), for no server, a bad address, a refused name, not enough gold, a
-- lost link or a call the server did not answer within Net.timeout seconds (wall clock). The
-- only line Net logs is "Game: notice TEXT" (the English text) for each notice; an error thrown by
-- a caller's done or listener is logged as an error and does not disturb Net.
local HE = CS.HostEngine
local VV = CS.VuziVevide
local Debug = HE.Debug
local N = VV.NetworkManager
local Schema = require "Protocol/Schema"
local Lang = require "Game/Lang"

local Ids, DataIds, Errors = Schema.Ids, Schema.DataIds, Schema.Errors

local Net = {
    -- An address an SDK event named before a restart of the scripts (a patch) is carried over in
    -- AppSettings, which the restart passes on: the event is not raised again.
    defaultAddress = (type(AppSettings) == "table" and type(AppSettings.gameServer) == "string" and AppSettings.gameServer) or "127.0.0.1:7777",
    address = nil,
    connected = false,
    player = nil,
    notice = nil,
    items = nil,
    -- Seconds a connection attempt or a call waits for its answer.
    timeout = 10,
}

Lang.Add({
    ["net.badAddress"] = { en = "Not a server address: %s (use host:port).", zh = "服务器地址无效：%s（格式为 主机:端口）。" },
    ["net.noServer"] = { en = "No game server at %s.", zh = "%s 没有游戏服务器。" },
    ["net.busy"] = { en = "Still connecting, please wait.", zh = "正在连接，请稍候。" },
    ["net.timeout"] = { en = "The server did not answer in time.", zh = "服务器没有及时响应。" },
    ["net.lost"] = { en = "The connection to the server was lost.", zh = "与服务器的连接已断开。" },
    ["net.notConnected"] = { en = "Not connected to the server.", zh = "尚未连接服务器。" },
    ["net.nameEmpty"] = { en = "Please enter a name.", zh = "请输入名字。" },
    ["net.nameTooLong"] = { en = "The name is too long (at most %d characters).", zh = "名字太长（最多 %d 个字符）。" },
    ["net.nameInvalid"] = { en = "The name has characters that cannot be used.", zh = "名字包含不能使用的字符。" },
    ["net.notLoggedIn"] = { en = "Please log in first.", zh = "请先登录。" },
    ["net.unknownGoods"] = { en = "That is not sold here.", zh = "商店没有这件商品。" },
    ["net.notEnoughGold"] = { en = "Not enough gold.", zh = "金币不足。" },
    ["net.failed"] = { en = "The server could not do that (error %d).", zh = "服务器无法完成操作（错误 %d）。" },
})

local listeners = {}
local pending = {}      -- entry -> true: connection attempts and calls waiting for an answer
local watching = false  -- whether the time-out routine runs
local attempt = nil     -- the connection attempt under way
local entered = false   -- whether this connection's login was answered: changed data before it is not the player's

-- Time-outs run on the wall clock, not on engine time: frames without a window (headless, on a
-- stepped clock) run far faster than the network answers.
local wallClock = CS.System.Diagnostics.Stopwatch.StartNew()
local function now()
    return wallClock.Elapsed.TotalSeconds
end

-- Runs a caller's function; what it throws is logged, never passed on into the network pump.
local function safe(fn, ...)
    if fn == nil then
        return
    end
    local ok, err = xpcall(fn, debug.traceback, ...)
    if not ok then
        Debug.LogError("Net: a callback failed: " .. tostring(err))
    end
end

local function emit(event, data)
    -- A copy: a listener may remove itself or add another.
    local copy = { table.unpack(listeners) }
    for _, fn in ipairs(copy) do
        safe(fn, event, data)
    end
end

local function errorMessage(code)
    if code == Errors.Lost then
        return Lang.T("net.lost")
    elseif code == Errors.NameEmpty then
        return Lang.T("net.nameEmpty")
    elseif code == Errors.NameTooLong then
        return Lang.T("net.nameTooLong", Schema.MaxNameLength)
    elseif code == Errors.NameInvalid then
        return Lang.T("net.nameInvalid")
    elseif code == Errors.NotLoggedIn then
        return Lang.T("net.notLoggedIn")
    elseif code == Errors.UnknownGoods then
        return Lang.T("net.unknownGoods")
    elseif code == Errors.NotEnoughGold then
        return Lang.T("net.notEnoughGold")
    end
    return Lang.T("net.failed", code)
end

-- Ends the entries whose time is up; runs while any is waiting.
local function watch()
    if watching then
        return
    end
    watching = true
    local routine = VV.LuaManager.StartCoroutine(HE.Lua.LuaRoutine(function()
        while next(pending) ~= nil do
            local t = now()
            for entry in pairs(pending) do
                if t >= entry.deadline then
                    pending[entry] = nil
                    safe(entry.expire)
                end
            end
            coroutine.yield()
        end
        watching = false
    end))
    if routine == nil then
        -- No routine host: the shell's own (much longer) time-out still ends the calls.
        watching = false
    end
end

local function wait(expire)
    local entry = { deadline = now() + Net.timeout, expire = expire }
    pending[entry] = true
    watch()
    return entry
end

local function copyItem(it)
    return { id = it.id, name = it.name, nameZh = it.nameZh, count = it.count, quality = it.quality, icon = it.icon }
end

-- Changed data rides on answers and pushes: it is applied even when its call has timed out.
local function applyChanged(changed)
    local p = Net.player
    if changed == nil or p == nil or not entered then
        return
    end
    local playerChanged = false
    local stacks = {}
    for i = 1, #changed do
        local item = changed[i]
        local value = item.value
        if item.id == DataIds.Gold then
            p.gold = value
            playerChanged = true
        elseif item.id == DataIds.Xp then
            p.xp, p.xpNext = value.xp, value.xpNext
            playerChanged = true
        elseif item.id == DataIds.Level then
            p.level = value
            playerChanged = true
        elseif item.id == DataIds.Item then
            stacks[#stacks + 1] = copyItem(value)
        end
    end
    for _, stack in ipairs(stacks) do
        if Net.items ~= nil then
            local found = false
            for i, it in ipairs(Net.items) do
                if it.id == stack.id then
                    found = true
                    if stack.count > 0 then
                        Net.items[i] = copyItem(stack)
                    else
                        table.remove(Net.items, i)
                    end
                    break
                end
            end
            if not found and stack.count > 0 then
                Net.items[#Net.items + 1] = copyItem(stack)
            end
        end
        emit("inventory", stack)
    end
    if playerChanged then
        emit("player", p)
    end
end

-- Sends a call; handle(response) when it succeeded, handle(nil, message, errorCode) when it did
-- not (not connected, refused by the server, lost, or no answer in time).
local function call(msgId, request, handle, skipChanged)
    if not Net.connected then
        handle(nil, Lang.T("net.notConnected"))
        return
    end
    local finished = false
    local entry = wait(function(message)
        if not finished then
            finished = true
            handle(nil, message or Lang.T("net.timeout"))
        end
    end)
    local ok, err = pcall(N.Call, msgId, request, function(response, changed)
        if not skipChanged then
            applyChanged(changed)
        end
        if finished then
            return
        end
        finished = true
        pending[entry] = nil
        if response == nil then
            handle(nil, Lang.T("net.timeout"))
            return
        end
        local code = response.errorCode or 0
        if code ~= 0 then
            handle(nil, errorMessage(code), code)
            return
        end
        handle(response, changed)
    end)
    if not ok and not finished then
        finished = true
        pending[entry] = nil
        Debug.LogError("Net: call " .. tostring(msgId) .. " not sent: " .. tostring(err))
        handle(nil, Lang.T("net.failed", Errors.Failed))
    end
end

local function onNotify(eventId, notify, changed)
    applyChanged(changed)
    if eventId == Schema.Events.Notice and notify ~= nil then
        local n = { text = notify.text or "", textZh = notify.textZh or "" }
        Net.notice = n
        Debug.Log("Game: notice " .. n.text)
        emit("notice", n)
    end
end

local function onDisconnected()
    -- A connection attempt that failed was never up: its caller hears of it through done.
    local was = Net.connected
    Net.connected = false
    if was then
        -- Both languages, so the screen that shows it follows a later language switch.
        local lost = Lang.texts["net.lost"]
        emit("disconnected", { en = lost.en, zh = lost.zh })
    end
end

local function install()
    N.InitProtocols(Schema.Messages, Schema.Datas)
    N.SetNotifyListener(onNotify)
    N.SetDisconnectedListener(onDisconnected)
end

-- "host:port" with an IPv4 literal ("localhost" stands for 127.0.0.1), or nil.
local function parseAddress(address)
    local host, port = address:match("^%s*([^%s:]+):(%d+)%s*$")
    port = tonumber(port)
    if host == nil or port == nil or port < 1 or port > 65535 then
        return nil
    end
    if host == "localhost" then
        host = "127.0.0.1"
    end
    local a, b, c, d = host:match("^(%d+)%.(%d+)%.(%d+)%.(%d+)$")
    if a == nil then
        return nil
    end
    for _, part in ipairs({ a, b, c, d }) do
        if tonumber(part) > 255 then
            return nil
        end
    end
    return host .. ":" .. port
end

local function login(name, done)
    call(Ids.Enter, { name = tostring(name or ""), version = 1 }, function(response, message)
        if response == nil then
            safe(done, false, message)
            return
        end
        Net.player = {
            id = response.playerId,
            name = response.name,
            level = response.level,
            xp = response.xp,
            xpNext = response.xpNext,
            gold = response.gold,
        }
        Net.items = nil
        entered = true
        emit("player", Net.player)
        safe(done, true)
    end, true)
end

--- Connects to `address` ("host:port"; nil or "" for Net.defaultAddress) and logs in as `name`:
--- done(true) once logged in (Net.player is set), done(false, message) when it failed.
function Net.Connect(address, name, done)
    if address == nil or tostring(address):match("^%s*$") then
        address = Net.defaultAddress
    end
    address = tostring(address)
    local target = parseAddress(address)
    if target == nil then
        safe(done, false, Lang.T("net.badAddress", address))
        return
    end
    if attempt ~= nil then
        safe(done, false, Lang.T("net.busy"))
        return
    end
    install()
    if Net.address ~= target then
        -- Another server: the shell drops the old session without telling its listener.
        Net.connected = false
    end
    local this = {}
    attempt = this
    local entry = wait(function(message)
        if attempt == this then
            attempt = nil
            N.Disconnect()
            Net.connected = false
            safe(done, false, message or Lang.T("net.noServer", target))
        end
    end)
    N.Connect(target, function(ok)
        if attempt ~= this then
            return
        end
        attempt = nil
        pending[entry] = nil
        if not ok then
            Net.connected = false
            safe(done, false, Lang.T("net.noServer", target))
            return
        end
        if not Net.connected then
            -- A new session: nobody is logged in on it yet.
            entered = false
        end
        Net.connected = true
        Net.address = target
        login(name, done)
    end)
end

--- Leaves the server: pending calls fail as lost, no "disconnected" event follows.
function Net.Disconnect()
    N.Disconnect()
    Net.connected = false
    local lost = Lang.T("net.lost")
    for entry in pairs(pending) do
        pending[entry] = nil
        safe(entry.expire, lost)
    end
    attempt = nil
end

--- The player's items: done(items), or done(nil, message).
function Net.Inventory(done)
    call(Ids.Items, {}, function(response, message)
        if response == nil then
            safe(done, nil, message)
            return
        end
        local list = {}
        for i, it in ipairs(response.items or {}) do
            list[i] = copyItem(it)
        end
        Net.items = list
        local mine = {}
        for i, it in ipairs(list) do
            mine[i] = copyItem(it)
        end
        safe(done, mine)
    end)
end

--- The shop's goods: done(goods), or done(nil, message).
function Net.Shop(done)
    call(Ids.Shop, {}, function(response, message)
        if response == nil then
            safe(done, nil, message)
            return
        end
        local list = {}
        for i, g in ipairs(response.goods or {}) do
            list[i] = { id = g.id, name = g.name, nameZh = g.nameZh, desc = g.desc, descZh = g.descZh, price = g.price, icon = g.icon }
        end
        safe(done, list)
    end)
end

--- Buys one of the goods `goodsId`: done(true) (Net.player.gold already updated), or done(false, message).
function Net.Buy(goodsId, done)
    local id = math.tointeger(goodsId)
    if id == nil or id < 0 or id > 65535 then
        safe(done, false, Lang.T("net.unknownGoods"))
        return
    end
    call(Ids.Buy, { goodsId = id }, function(response, message)
        if response == nil then
            safe(done, false, message)
            return
        end
        safe(done, true)
    end)
end

--- Reports a battle, outcome = { won = bool, kills = n, seconds = s }: done(rewards), or done(nil, message).
function Net.BattleResult(outcome, done)
    outcome = type(outcome) == "table" and outcome or {}
    local kills = math.floor(tonumber(outcome.kills) or 0)
    kills = math.max(0, math.min(kills, 0x7fffffff))
    local seconds = tonumber(outcome.seconds) or 0
    if seconds ~= seconds then
        seconds = 0
    end
    call(Ids.BattleResult, { won = outcome.won == true, kills = kills, seconds = seconds }, function(response, message)
        if response == nil then
            safe(done, nil, message)
            return
        end
        local items = {}
        for i, it in ipairs(response.items or {}) do
            items[i] = { name = it.name, nameZh = it.nameZh, count = it.count }
        end
        safe(done, {
            gold = response.gold,
            xp = response.xp,
            level = response.level,
            levelUp = response.levelUp == true,
            items = items,
        })
    end)
end

--- Calls fn(event, data) for every event (see the header); returns a function that removes it.
function Net.Listen(fn)
    listeners[#listeners + 1] = fn
    return function()
        for i, l in ipairs(listeners) do
            if l == fn then
                table.remove(listeners, i)
                return
            end
        end
    end
end

--- The address of `icon` ("shop/sword.png") on the content server; nil without an icon or a server.
function Net.ImageUrl(icon)
    if type(icon) ~= "string" or icon == "" then
        return nil
    end
    if icon:match("^https?://") then
        return icon
    end
    local base = VV.SdkManager.url
    if base == nil or base == "" then
        return nil
    end
    return (base:gsub("/+$", "")) .. "/" .. (icon:gsub("^/+", ""))
end

--- Takes an SDK event's JSON; a "gameserver" event with an address becomes Net.defaultAddress
--- (and an "address" event). True when it was such an event.
function Net.OnSdkEvent(json)
    local ok, event = pcall(VV.Json.Deserialize, json)
    if not ok or type(event) ~= "table" then
        return false
    end
    if event.event == "gameserver" and type(event.address) == "string" and event.address ~= "" then
        Net.defaultAddress = event.address
        if type(AppSettings) == "table" then
            AppSettings.gameServer = event.address
        end
        emit("address", event.address)
        return true
    end
    return false
end

return Net
