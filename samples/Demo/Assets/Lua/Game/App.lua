-- The game's flow: boot (patch check) → login → lobby ⇄ popups; the lobby's battle button opens
-- the battle, which comes back with App.Go("lobby"). One screen is open at a time; App.state names it.
local HE = CS.HostEngine
local Debug = CS.HostEngine.Debug
local VV = CS.VuziVevide
local Lang = require "Game/Lang"
local Audio = require "Game/Audio"

local App = {
    state = nil,
    -- The screens App.Go opens; "battle" is the battle module's own scene.
    screens = { boot = "Game/Boot", login = "Game/Login", lobby = "Game/Lobby" },
    -- The reason of a lost connection noticed while no screen could show it (in battle).
    lostReason = nil,
}

local optional = {}

--- The module `name`, or nil (logged once) when it cannot be loaded: the game runs on without
--- the parts of it that are missing or broken.
function App.Require(name)
    if optional[name] == nil then
        local ok, module = pcall(require, name)
        if ok and type(module) == "table" then
            optional[name] = module
        else
            Debug.LogWarning("Game: " .. name .. " is not available: " .. tostring(module))
            optional[name] = false
        end
    end
    return optional[name] or nil
end

--- A message from the server module as the current language shows it: a text, or a pair
--- { en = "…", zh = "…" } (also { text, textZh }).
function App.Message(message, english)
    if type(message) == "table" then
        local en = message.en or message.text or message[1]
        local zh = message.zh or message.textZh or message[2]
        if english then
            return tostring(en or zh or "?")
        end
        return tostring(Lang.Pick(en, zh) or "?")
    end
    return tostring(message or "?")
end

local current = nil

--- Closes the open screen and opens `name` ("boot", "login", "lobby" or "battle"); the rest of
--- the arguments go to the screen's Open.
function App.Go(name, ...)
    if name ~= "battle" and App.screens[name] == nil then
        error("App.Go: unknown screen " .. tostring(name) .. " (boot, login, lobby or battle)", 2)
    end
    if current ~= nil and current.Close then
        current.Close()
    end
    current = nil
    -- A connection lost during the battle shows on the login screen once the battle is over.
    if name == "lobby" and App.lostReason ~= nil then
        local reason = App.lostReason
        App.lostReason = nil
        return App.Go("login", reason)
    end
    App.state = name
    if name == "battle" then
        local Battle = App.Require("Game/Battle")
        if Battle ~= nil then
            Battle.Open()
        end
        return
    end
    current = require(App.screens[name])
    current.Open(...)
end

--- The lobby's battle button: opens the battle when its module is there; otherwise the lobby stays.
function App.Battle()
    if App.Require("Game/Battle") == nil then
        return false
    end
    App.Go("battle")
    return true
end

--- Restarts the scripts into the showcase of the shell's parts (its own start module).
function App.Showcase()
    local settings = {}
    for key, value in pairs(AppSettings or {}) do
        settings[key] = value
    end
    settings.start = "Demo/Showcase"
    -- The showcase then offers a way back.
    settings.fromGame = true
    -- The boot has asked the content server already (it answers one run per process).
    settings.checked = true
    if App.cube ~= nil and not VV.HostEngineExtensions.IsNull(App.cube) then
        App.cube:SetActive(true)
    end
    Debug.Log("Game: opening the showcase")
    VV.LuaManager.RestartLua("Demo/Showcase", VV.Json.Serialize(settings))
end

local function onNet(event, data)
    if event ~= "disconnected" then
        return
    end
    local reason = App.Message(data)
    Debug.Log("Game: disconnected: " .. App.Message(data, true))
    if App.state == "lobby" then
        App.Go("login", reason)
    elseif App.state == "battle" then
        App.lostReason = reason
    end
end

--- The first call of the game (from Startup): sound, the SDK's events for the server module, the boot.
function App.Start()
    -- The Player's start scene spins a cube until a game takes over; the showcase puts it back.
    App.cube = HE.GameObject.Find("Demo Cube")
    if App.cube ~= nil then
        App.cube:SetActive(false)
    end
    Audio.Start()
    Audio.PlayMusic("lobby")
    Lang.Listen(function(code)
        Debug.Log("Game: language " .. code)
    end)
    local Net = App.Require("Game/Net")
    if Net ~= nil and Net.Listen then
        Net.Listen(onNet)
    end
    -- SDK events (Base/Base hands them on through Demo.onSdkEvent) tell the server module where the game server is.
    Demo.onSdkEvent = function(json)
        if Net ~= nil and Net.OnSdkEvent then
            Net.OnSdkEvent(json)
        end
    end
    App.Go("boot")
end

return App
