-- The demo's game protocol, shared by the client (NetworkManager.InitProtocols) and the
-- development server (server:InitProtocols). Codes: 0 Boolean, 1 Int16, 2 UInt16, 3 Int32,
-- 4 UInt32, 5 Int64, 6 UInt64, 7 Single, 8 Double, 9 DateTime, 10 String, 11 Color,
-- 12 Vector2i, 13 Vector2f, 14 Vector3i, 15 Vector3f.
--
-- Two families share it. The showcase's messages (Login, Inventory, Chat; data Gold and Hero)
-- keep their shapes for Demo/NetDemo. The game's messages (1004 on, Game/Net) carry a player
-- kept by name on the server: its gold, experience, level and items. Changed data tells the
-- client what a call or a push changed (gold, experience, level, one inventory stack).
local Schema = {}

Schema.Ids = {
    Login = 1001, Inventory = 1002, Chat = 1003,
    Enter = 1004, Items = 1005, Shop = 1006, Buy = 1007, BattleResult = 1008, Notice = 1009,
}
Schema.Events = { Chat = 100, Notice = 101 }
Schema.DataIds = { Gold = 1, Hero = 2, Xp = 3, Level = 4, Item = 5 }

-- Error codes of the game's calls. 1 (a handler failed) and 2 (the connection was lost, made by
-- the client) come from the shell; the game's own start at 10.
Schema.Errors = {
    Failed = 1, Lost = 2,
    NameEmpty = 10, NameTooLong = 11, NameInvalid = 12, NotLoggedIn = 13,
    UnknownGoods = 14, NotEnoughGold = 15,
}

-- The longest player name, in characters.
Schema.MaxNameLength = 16

-- One inventory stack; count 0 in a changed Item means the stack is gone.
local itemFields = {
    { name = "id", code = 2 },
    { name = "name", code = 10 },
    { name = "nameZh", code = 10 },
    { name = "count", code = 3 },
    { name = "quality", code = 7 },
    { name = "icon", code = 10 },
}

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
    -- The game's login: the player of that name (made on first sight) with its progress.
    [1004] = {
        Name = "Enter",
        Request = { { name = "name", code = 10 }, { name = "version", code = 3 } },
        Response = {
            { name = "playerId", code = 5 },
            { name = "name", code = 10 },
            { name = "level", code = 3 },
            { name = "xp", code = 3 },
            { name = "xpNext", code = 3 },
            { name = "gold", code = 3 },
        },
    },
    [1005] = {
        Name = "Items",
        Request = {},
        Response = { { name = "items", array = true, fields = itemFields } },
    },
    [1006] = {
        Name = "Shop",
        Request = {},
        Response = {
            { name = "goods", array = true, fields = {
                { name = "id", code = 2 },
                { name = "name", code = 10 },
                { name = "nameZh", code = 10 },
                { name = "desc", code = 10 },
                { name = "descZh", code = 10 },
                { name = "price", code = 3 },
                { name = "icon", code = 10 },
            } },
        },
    },
    -- Buying one of a good: the new gold and the changed stack come as changed data.
    [1007] = {
        Name = "Buy",
        Request = { { name = "goodsId", code = 2 } },
        Response = { { name = "gold", code = 3 } },
    },
    -- What the client says of a battle; the server caps the kills and checks the time itself.
    [1008] = {
        Name = "BattleResult",
        Request = { { name = "won", code = 0 }, { name = "kills", code = 3 }, { name = "seconds", code = 7 } },
        Response = {
            { name = "gold", code = 3 },
            { name = "xp", code = 3 },
            { name = "level", code = 3 },
            { name = "levelUp", code = 0 },
            { name = "items", array = true, fields = {
                { name = "name", code = 10 },
                { name = "nameZh", code = 10 },
                { name = "count", code = 3 },
            } },
        },
    },
    -- A server notice in both languages: a welcome, someone's purchase, a tip.
    [1009] = {
        Name = "Notice",
        Notify = { { name = "text", code = 10 }, { name = "textZh", code = 10 } },
        NotifyEventId = 101,
    },
}

Schema.Datas = {
    { id = 1, code = 3 },
    { id = 2, fields = { { name = "hp", code = 2 }, { name = "pos", code = 15 } } },
    { id = 3, fields = { { name = "xp", code = 3 }, { name = "xpNext", code = 3 } } },
    { id = 4, code = 3 },
    { id = 5, fields = itemFields },
}

return Schema
