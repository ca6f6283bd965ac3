-- Content patching, shared by the game's boot screen and the showcase: asks the content server
-- named in the SDK answer for the content version Config.txt names, downloads what differs with
-- its progress in the log, and restarts the scripts on the new content. The restarted scripts get
-- "patched" in AppSettings and do not ask again (one patch run per process).
--
-- Patch.Run(options) with options (all optional):
--   tag      the log prefix ("Game" or "Demo"); the lines read "<tag>: patch <text>"
--   progress function(fraction 0..1, status, detail) as the run goes; status is one of
--            "checking", "offline", "failed", "current", "downloading", "installed", "patched"
--   done     function() when the scripts go on with the content they have (no server, up to date,
--            patched already, a failed download); not called when a patch is installed, as the
--            scripts restart on it then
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

local function restart(run, version)
    local settings = {}
    for key, value in pairs(AppSettings or {}) do
        settings[key] = value
    end
    settings.patched = true
    run.log("installed, restarting the scripts on content " .. version)
    -- The start module the scripts run now: the showcase names itself in AppSettings.start.
    VV.LuaManager.RestartLua(settings.start or "Startup", VV.Json.Serialize(settings))
end

-- Polls the download once a frame, logging every tenth of the way, and restarts when it is done.
local function watch(run, version)
    local reported = -1
    while not BundleManager.IsDone() do
        -- The last tenth is reported once the run is done (the files are verified and installed then).
        local progress = BundleManager.GetProgress()
        run.progress(progress, "downloading", string.format("%d / %d", BundleManager.GetDownloadedCount(), BundleManager.GetTotalCount()))
        local tenth = math.min(9, math.floor(progress * 10))
        if tenth > reported then
            reported = tenth
            run.log(string.format("%d%% (%d/%d files, %d/%d bytes)", tenth * 10,
                BundleManager.GetDownloadedCount(), BundleManager.GetTotalCount(),
                BundleManager.GetDownloadedSize(), BundleManager.GetTotalSize()))
        end
        coroutine.yield()
    end
    if BundleManager.IsError() then
        run.log("failed: " .. tostring(BundleManager.Error()), true)
        run.progress(BundleManager.GetProgress(), "failed", tostring(BundleManager.Error()))
        run.done()
        return
    end
    run.log(string.format("100%% (%d/%d files, %d bytes)", BundleManager.GetDownloadedCount(),
        BundleManager.GetTotalCount(), BundleManager.GetTotalSize()))
    run.progress(1, "installed", version)
    restart(run, version)
end

--- Checks and patches once (see the top of this file for the options).
function Patch.Run(options)
    options = options or {}
    local tag = options.tag or "Game"
    local run = {
        progress = options.progress or function() end,
        log = function(text, warning)
            local line = tag .. ": patch " .. text
            if warning then Debug.LogWarning(line) else Debug.Log(line) end
        end,
    }
    run.done = options.done or function() end
    local current = tostring(BundleManager.GetPatchVersion())
    if AppSettings and AppSettings.patched then
        run.log("done, running content " .. current)
        run.progress(1, "patched", current)
        run.done()
        return
    end
    -- The content server answers once per process: scripts restarted for another reason (the
    -- game's way into the showcase) are told so in AppSettings.checked and do not ask again.
    if AppSettings and AppSettings.checked then
        run.log("checked already; running content " .. current)
        run.progress(1, "current", current)
        run.done()
        return
    end
    local version = Patch.ReadConfig().patch
    local url = VV.SdkManager.url
    if url == nil or url == "" or version == nil or version == "" then
        run.log("off: no content server or patch version configured; running content " .. current)
        run.progress(1, "offline", current)
        run.done()
        return
    end
    run.log("checking content " .. version .. " at " .. url .. " (running " .. current .. ")")
    run.progress(0, "checking", version)
    BundleManager.CheckVersion(url, version, function(ok)
        if not ok then
            if BundleManager.IsError() then
                run.log("check failed: " .. tostring(BundleManager.Error()), true)
                run.progress(1, "offline", current)
            else
                run.log("up to date: content " .. tostring(BundleManager.GetPatchVersion()))
                run.progress(1, "current", tostring(BundleManager.GetPatchVersion()))
            end
            run.done()
            return
        end
        run.log(string.format("to %s: %d files, %d bytes", version, BundleManager.GetTotalCount(), BundleManager.GetTotalSize()))
        BundleManager.Download()
        VV.LuaManager.StartCoroutine(CS.HostEngine.Lua.LuaRoutine(function() watch(run, version) end))
    end)
end

return Patch
