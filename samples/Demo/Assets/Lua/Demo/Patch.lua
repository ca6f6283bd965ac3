-- The showcase's view of the content patch (Game/Patch does the work): its lines in the log read
-- "Demo: patch …" and the demo panel's bar shows the run through Patch.onProgress.
local GamePatch = require "Game/Patch"

local Patch = { ReadConfig = GamePatch.ReadConfig }

-- Optional: called with (fraction 0..1, text) as the run goes, for a progress bar.
Patch.onProgress = nil

local texts = {
    checking = function(detail) return "checking " .. detail end,
    offline = function() return "no content server" end,
    failed = function() return "failed" end,
    current = function(detail) return "up to date " .. detail end,
    downloading = function(detail) return detail end,
    installed = function(detail) return "installed " .. detail end,
    patched = function(detail) return "patched to " .. detail end,
}

--- Checks and patches once; `done()` when the scripts go on with the content they have.
function Patch.Run(done)
    GamePatch.Run({
        tag = "Demo",
        done = done,
        progress = function(fraction, status, detail)
            if Patch.onProgress then
                Patch.onProgress(fraction, texts[status](tostring(detail or "")))
            end
        end,
    })
end

return Patch
