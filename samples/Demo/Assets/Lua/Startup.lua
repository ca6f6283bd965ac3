-- First game module of the demo: reports what it runs on and asks the SDK one question; the
-- answer comes back a frame later through HostCallbacks.OnSdkResponse.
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

-- Content patching: asks the content server of the SDK answer for a newer version, downloads it
-- and restarts the scripts on it (nothing happens when no server answers).
local Patch = require "Demo/Patch"
Debug.Log("Demo: config greeting=" .. tostring(Patch.ReadConfig().greeting))
Patch.Run()
