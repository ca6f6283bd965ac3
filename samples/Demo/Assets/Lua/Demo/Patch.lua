-- Demo patch: asks the content server named in the SDK answer for the content version the
-- configuration names, downloads what differs with its progress in the log, and restarts the
-- scripts on the new content. The restarted scripts get "patched" in AppSettings and do not ask
-- again (one patch run per process).
local Debug = CS.HostEngine.Debug
local VV = CS.VuziVevide
local BundleManager = VV.BundleManager

local Patch = {}

-- "key=value" lines of the demo's Config.txt.
function Patch.ReadConfig()
    local config = {}
    for key, value in string.gmatch(VV.ResourceManager.ReadAllTextFromTexts("Config"), "([%w_]+)=([^\r\n]*)") do
        config[key] = value
    end
    return config
end

local function restart(version)
    local settings = {}
    for key, value in pairs(AppSettings or {}) do
        settings[key] = value
    end
    settings.patched = true
    Debug.Log("Demo: patch installed, restarting the scripts on content " .. version)
    VV.LuaManager.RestartLua("Startup", VV.Json.Serialize(settings))
end

-- Polls the download once a frame, logging every tenth of the way, and restarts when it is done.
local function watch(version)
    local reported = -1
    while not BundleManager.IsDone() do
        -- The last tenth is reported once the run is done (the files are verified and installed then).
        local tenth = math.min(9, math.floor(BundleManager.GetProgress() * 10))
        if tenth > reported then
            reported = tenth
            Debug.Log(string.format("Demo: patch %d%% (%d/%d files, %d/%d bytes)", tenth * 10,
                BundleManager.GetDownloadedCount(), BundleManager.GetTotalCount(),
                BundleManager.GetDownloadedSize(), BundleManager.GetTotalSize()))
        end
        coroutine.yield()
    end
    if BundleManager.IsError() then
        Debug.LogWarning("Demo: patch failed: " .. tostring(BundleManager.Error()))
        return
    end
    Debug.Log(string.format("Demo: patch 100%% (%d/%d files, %d bytes)", BundleManager.GetDownloadedCount(),
        BundleManager.GetTotalCount(), BundleManager.GetTotalSize()))
    restart(version)
end

-- Entry: checks and patches once; `done(false)` when there is nothing to install (or no server).
function Patch.Run(done)
    done = done or function() end
    if AppSettings and AppSettings.patched then
        done(false)
        return
    end
    local version = Patch.ReadConfig().patch
    local url = VV.SdkManager.url
    if url == nil or url == "" or version == nil or version == "" then
        Debug.Log("Demo: no content server or patch version configured; running content " .. tostring(BundleManager.GetPatchVersion()))
        done(false)
        return
    end
    Debug.Log("Demo: checking content " .. version .. " at " .. url .. " (running " .. tostring(BundleManager.GetPatchVersion()) .. ")")
    BundleManager.CheckVersion(url, version, function(ok)
        if not ok then
            if BundleManager.IsError() then
                Debug.LogWarning("Demo: patch check failed: " .. tostring(BundleManager.Error()))
            else
                Debug.Log("Demo: content " .. tostring(BundleManager.GetPatchVersion()) .. " is up to date")
            end
            done(false)
            return
        end
        Debug.Log(string.format("Demo: patch to %s: %d files, %d bytes", version, BundleManager.GetTotalCount(), BundleManager.GetTotalSize()))
        BundleManager.Download()
        VV.LuaManager.StartCoroutine(CS.HostEngine.Lua.LuaRoutine(function() watch(version) end))
        done(true)
    end)
end

return Patch
