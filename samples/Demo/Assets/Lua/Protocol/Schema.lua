-- The demo's game protocol, shared by the client (NetworkManager.InitProtocols) and the
-- development server (server:InitProtocols). Codes: 0 Boolean, 1 Int16, 2 UInt16, 3 Int32,
-- 4 UInt32, 5 Int64, 6 UInt64, 7 Single, 8 Double, 9 DateTime, 10 String, 11 Color,
-- 12 Vector2i, 13 Vector2f, 14 Vector3i, 15 Vector3f.
local Schema = {}

Schema.Ids = { Login = 1001, Inventory = 1002, Chat = 1003 }
Schema.Events = { Chat = 100 }
Schema.DataIds = { Gold = 1, Hero = 2 }

Schema.Messages = {
    [1001] = {
        Name = "Login",
        Request = { { name = "user", code = 10 }, { name = "version", code = 3 } },
        Response = {
            { name = "playerId", code = 5 },
            { name = "name", code = 10 },
            { name = "level", code = 3 },
            { name = "serverTime", code = 9 },
        },
    },
    [1002] = {
        Name = "Inventory",
        Request = {},
        Response = {
            { name = "items", array = true, fields = {
                { name = "id", code = 2 },
                { name = "name", code = 10 },
                { name = "count", code = 3 },
                { name = "quality", code = 7 },
            } },
        },
    },
    [1003] = {
        Name = "Chat",
        Request = { { name = "text", code = 10 } },
        Response = {},
        Notify = { { name = "from", code = 10 }, { name = "text", code = 10 }, { name = "color", code = 11 } },
        NotifyEventId = 100,
    },
}

Schema.Datas = {
    { id = 1, code = 3 },
    { id = 2, fields = { { name = "hp", code = 2 }, { name = "pos", code = 15 } } },
}

return Schema
