-- The demo's development game server:
--   vv gameserver --script samples/Demo/Server/server.lua --lua samples/Demo/Assets/Lua --port 7777
-- A login call, an inventory call returning a list, a chat notification broadcast every few
-- seconds, and a changed-data push (gold and the hero) broadcast on its own beat.
local Schema = require "Protocol/Schema"
local Ids = Schema.Ids

server:InitProtocols(Schema.Messages, Schema.Datas)

local players = {}
local gold = 100
local ticks = 0

function on_connect(session)
    players[session.id] = { name = "guest" .. session.id }
end

function on_disconnect(session)
    players[session.id] = nil
end

function on_call(session, msgId, request)
    local player = players[session.id]
    if msgId == Ids.Login then
        if request.user == "" then
            return 3, {}
        end
        player.name = request.user
        gold = gold + 10
        return 0, {
            playerId = 1000 + session.id,
            name = request.user,
            level = 7,
            serverTime = CS.System.DateTime.UtcNow,
        }, { { id = Schema.DataIds.Gold, value = gold } }
    elseif msgId == Ids.Inventory then
        return 0, { items = {
            { id = 1, name = "Sword", count = 1, quality = 0.9 },
            { id = 2, name = "Potion", count = 12, quality = 0.5 },
            { id = 3, name = "Arrow", count = 250, quality = 0.25 },
        } }
    elseif msgId == Ids.Chat then
        server:Broadcast(Ids.Chat, { from = player.name, text = request.text, color = CS.HostEngine.Color(1, 1, 1, 1) }, nil)
        return 0, {}
    end
    return 404, {}
end

server:Every(3, function()
    ticks = ticks + 1
    server:Broadcast(Ids.Chat, { from = "server", text = "tick " .. ticks, color = CS.HostEngine.Color(1, 0.8, 0.2, 1) }, nil)
end)

server:Every(5, function()
    gold = gold + 1
    server:BroadcastData({
        { id = Schema.DataIds.Gold, value = gold },
        { id = Schema.DataIds.Hero, value = { hp = 80 + ticks % 20, pos = CS.HostEngine.Vector3(ticks, 0, 1) } },
    })
end)

print("demo server ready: " .. #Schema.Datas .. " data kinds")
