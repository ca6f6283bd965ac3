-- The boot screen: the game's title over a progress bar that follows the content patch check.
-- Whatever the check's outcome, "Game: boot done" and on to the login; a patch that was installed
-- restarts the scripts, and the restarted boot says the content is updated. The last status stays
-- readable a moment before the login shows: a patch on a fast link is over in a few frames.
local HE = CS.HostEngine
local VV = CS.VuziVevide
local Debug = HE.Debug
local Lang = require "Game/Lang"
local Ui = require "Game/Ui"
local Patch = require "Game/Patch"

local Boot = {
    -- Seconds the final status stays readable before the login shows.
    hold = 0.8,
}

Lang.Add({
    ["boot.tagline"] = { zh = "一支小队，一点星火", en = "A small squad, a spark of hope" },
    ["boot.version"] = { zh = "内容版本 %s", en = "Content version %s" },
    ["boot.checking"] = { zh = "正在检查更新……", en = "Checking for updates…" },
    ["boot.offline"] = { zh = "没有更新服务器，使用离线内容", en = "No update server, playing offline content" },
    ["boot.failed"] = { zh = "更新失败，使用当前内容", en = "The update failed, playing the current content" },
    ["boot.current"] = { zh = "已是最新内容", en = "The content is up to date" },
    ["boot.downloading"] = { zh = "正在下载更新：%s 个文件", en = "Downloading the update: %s files" },
    ["boot.installed"] = { zh = "更新完成，正在重新启动……", en = "Update installed, restarting…" },
    ["boot.patched"] = { zh = "内容已更新", en = "The content is updated" },
})

local ui = nil
local removeLang = nil
local shown = { fraction = 0, status = "checking", detail = "" }

local function show()
    if not Ui.IsOpen(ui) then
        return
    end
    ui:SetText("Tagline", Lang.T("boot.tagline"))
    ui:SetText("Version", Lang.T("boot.version", tostring(VV.BundleManager.GetPatchVersion())))
    ui:SetText("Status", Lang.T("boot." .. shown.status, shown.detail))
    ui:SetText("Percent", string.format("%d%%", math.floor(shown.fraction * 100 + 0.5)))
    ui:SetImageFillAmount("ProgressFill", shown.fraction, false)
end

local function finish()
    Debug.Log("Game: boot done")
    local App = require "Game/App"
    VV.LuaManager.StartCoroutine(HE.Lua.LuaRoutine(function()
        coroutine.yield(HE.WaitForSeconds(Boot.hold))
        if App.state == "boot" then
            App.Go("login")
        end
    end))
end

--- Opens the boot screen and starts the patch check.
function Boot.Open()
    ui = Ui.Open("GameBoot", "screens")
    shown = { fraction = 0, status = "checking", detail = "" }
    show()
    removeLang = Lang.Listen(show)
    Patch.Run({
        tag = "Game",
        progress = function(fraction, status, detail)
            shown = { fraction = math.max(0, math.min(1, tonumber(fraction) or 0)), status = status, detail = tostring(detail or "") }
            show()
        end,
        done = function()
            finish()
        end,
    })
end

--- Closes the boot screen.
function Boot.Close()
    if removeLang then
        removeLang()
        removeLang = nil
    end
    -- The next screen fades in over the bare background, not over this one.
    Ui.Close(ui, nil, true)
    ui = nil
end

return Boot
