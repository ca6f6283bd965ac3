-- First game module of the demo: reports the content version it runs on.
local Debug = CS.HostEngine.Debug
local version = CS.VuziVevide.BundleManager.GetPatchVersion()
Debug.Log("Demo: Startup running on content " .. tostring(version))
