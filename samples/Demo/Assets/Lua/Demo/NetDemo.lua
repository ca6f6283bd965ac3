-- The demo's network client: connects to the development server, logs in, asks for the
-- inventory, logs notifications and data pushes, then drops the connection on purpose
-- (DisconnectForTest) and reconnects once to show that pending calls and the listener behave.
-- Start it from Startup with: require("Demo/NetDemo").Start("127.0.0.1:7777")
local Debug = CS.HostEngine.Debug
local N = CS.VuziVevide.NetworkManager
local Schema = require "Protocol/Schema"
local Ids = Schema.Ids

local NetDemo = { address = nil, notifications = 0, reconnects = 0, responses = 0 }

-- Optional: called with a one-line text for the latest response and the latest notification.
NetDemo.onResponse = nil
NetDemo.onNotification = nil
-- Optional: called with the inventory's item list when it arrives.
NetDemo.onInventory = nil

local function show(hook, text)
    if hook then
        hook(text)
    end
end

local function describeChanged(changed)
    if changed == nil then
        return "none"
    end
    local parts = {}
    for i = 1, #changed do
        local item = changed[i]
        local value = item.value
        if type(value) == "table" then
            value = string.format("{hp=%s, pos=%s}", tostring(value.hp), tostring(value.pos))
        end
        parts[#parts + 1] = string.format("%d=%s", item.id, tostring(value))
    end
    return table.concat(parts, ", ")
end

local function login()
    N.Call(Ids.Login, { user = "demo", version = 1 }, function(response, changed)
        NetDemo.responses = NetDemo.responses + 1
        if response == nil then
            Debug.Log("NetDemo: login timed out or not connected")
            return
        end
        Debug.Log(string.format("NetDemo: login response errorCode=%d name=%s level=%d changed: %s",
            response.errorCode, tostring(response.name), response.level or 0, describeChanged(changed)))
        show(NetDemo.onResponse, string.format("login %s, level %d", tostring(response.name), response.level or 0))
        N.Call(Ids.Inventory, {}, function(inventory)
            if inventory == nil or inventory.errorCode ~= 0 then
                Debug.Log("NetDemo: inventory failed")
                return
            end
            local names = {}
            for i = 1, #inventory.items do
                local it = inventory.items[i]
                names[#names + 1] = string.format("%s x%d", it.name, it.count)
            end
            Debug.Log("NetDemo: inventory response: " .. table.concat(names, ", "))
            show(NetDemo.onResponse, "inventory: " .. table.concat(names, ", "))
            if NetDemo.onInventory then
                NetDemo.onInventory(inventory.items)
            end
        end)
    end)
end

local function connect()
    N.Connect(NetDemo.address, function(ok)
        Debug.Log("NetDemo: connect " .. NetDemo.address .. " -> " .. tostring(ok))
        if not ok then
            show(NetDemo.onResponse, "no game server at " .. NetDemo.address)
        end
        if ok then
            login()
        end
    end)
end

function NetDemo.Start(address)
    NetDemo.address = address or "127.0.0.1:7777"
    N.InitProtocols(Schema.Messages, Schema.Datas)
    N.SetNotifyListener(function(eventId, notify, changed)
        NetDemo.notifications = NetDemo.notifications + 1
        if notify ~= nil then
            Debug.Log(string.format("NetDemo: notification %d from %s: %s", eventId, notify.from, notify.text))
            show(NetDemo.onNotification, string.format("%s: %s", notify.from, notify.text))
        else
            Debug.Log("NetDemo: data push: " .. describeChanged(changed))
            show(NetDemo.onNotification, "data: " .. describeChanged(changed))
        end
        if NetDemo.notifications == 2 and NetDemo.reconnects == 0 then
            -- A call left pending on purpose: it completes with errorCode 2 when the link drops.
            N.Call(Ids.Chat, { text = "about to drop" }, function(response)
                Debug.Log("NetDemo: pending call completed with errorCode " .. tostring(response and response.errorCode))
            end)
            Debug.Log("NetDemo: DisconnectForTest")
            N.DisconnectForTest()
        end
    end)
    N.SetDisconnectedListener(function()
        Debug.Log("NetDemo: disconnected")
        if NetDemo.reconnects == 0 then
            NetDemo.reconnects = 1
            Debug.Log("NetDemo: reconnecting")
            connect()
        end
    end)
    connect()
    return NetDemo
end

return NetDemo
