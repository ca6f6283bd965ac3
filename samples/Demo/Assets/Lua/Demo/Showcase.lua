-- The showcase of the shell's parts (a start module of its own: the game's lobby restarts the
-- scripts into it, with "start" = "Demo/Showcase" in AppSettings so that a patch restarts here too):
-- reports what it runs on and asks the SDK one question; the answer comes back a frame later
-- through HostCallbacks.OnSdkResponse.
local Debug = CS.HostEngine.Debug
local VV = CS.VuziVevide
local version = VV.BundleManager.GetPatchVersion()
Debug.Log("Demo: Startup running on content " .. tostring(version))
if VV.SdkManager.hasSdk then
    Debug.Log("Demo: SDK application " .. tostring(VV.SdkManager.name) .. " on channel " .. tostring(VV.SdkManager.channel))
    VV.SdkManager.Call(VV.Json.Serialize({ method = "hello", from = "Startup" }))
else
    Debug.Log("Demo: running without SDK")
end

-- The demo panel shows what the other demos log.
local DemoPanel = require "Demo/Panel"
DemoPanel.Open()
require("Demo/Controls").Start(DemoPanel)

-- Content patching: asks the content server of the SDK answer for a newer version, downloads it
-- and restarts the scripts on it (nothing happens when no server answers); the panel's bar shows it.
local Patch = require "Demo/Patch"
Debug.Log("Demo: config greeting=" .. tostring(Patch.ReadConfig().greeting))
Patch.onProgress = DemoPanel.SetPatchProgress
Patch.Run()

-- The game-server demo starts when the SDK raises a "gameserver" event naming the address
-- (./run.sh --game-server starts the server and raises it): it logs in, asks for the inventory,
-- shows responses and notifications on the panel, drops the link once on purpose and reconnects.
local NetDemo = require "Demo/NetDemo"
NetDemo.onResponse = DemoPanel.SetServerResponse
NetDemo.onNotification = DemoPanel.SetNotification
Demo.onSdkEvent = function(json)
    local event = VV.Json.Deserialize(json)
    if type(event) == "table" and event.event == "gameserver" and event.address and NetDemo.address == nil then
        NetDemo.Start(event.address)
    end
end

-- The "Battle" scene opens from its bundle with the key B (Demo/Battle).
require("Demo/Battle").Install(DemoPanel)
require("Demo/WebDemo").Open()
-- The inventory's layer is made last, so its backdrop covers the web button and window as well.
require("Demo/Inventory").Attach(NetDemo)

-- Opened from the game's lobby: a button at the top right leads back to the game (the patch check
-- is not asked again).
if type(AppSettings) == "table" and AppSettings.fromGame then
    local back = require("Game/Ui").Open("GameBack", "toast")
    if back ~= nil then
        back:SetButton("BackButton", function()
            local settings = {}
            for key, value in pairs(AppSettings) do
                settings[key] = value
            end
            settings.start, settings.fromGame, settings.checked = nil, nil, true
            Debug.Log("Demo: back to the game")
            VV.LuaManager.RestartLua("Startup", VV.Json.Serialize(settings))
        end)
    end
end
