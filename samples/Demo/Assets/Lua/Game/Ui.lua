-- Panels of the game: the layers they live in, opening a template with its entrance tween and
-- closing one with its exit tween (then it is destroyed), and the colours every panel shares.
local HE = CS.HostEngine
local VV = CS.VuziVevide
local Debug = HE.Debug
local IsNull = VV.HostEngineExtensions.IsNull

local Ui = {
    -- Full screens (boot, login, lobby), windows over them, the battle's head-up display, toasts.
    layers = { screens = 20, popups = 30, hud = 40, toast = 50 },
    -- The palette (r, g, b, a), the same as the templates use.
    colors = {
        background = { 0.06, 0.09, 0.15, 1 },
        panel = { 0.13, 0.18, 0.28, 0.97 },
        primary = { 0.20, 0.55, 0.95, 1 },
        accent = { 1.00, 0.78, 0.25, 1 },
        danger = { 0.90, 0.30, 0.30, 1 },
        good = { 0.35, 0.80, 0.45, 1 },
        text = { 0.95, 0.96, 1.00, 1 },
        muted = { 0.65, 0.70, 0.80, 1 },
    },
}

-- The layers are made once per script run, bottom to top (a restart of the scripts destroys them
-- with their panels). GetLayer answers the canvas itself for a layer never added.
local made = false

local function makeLayers()
    if made then
        return
    end
    made = true
    local order = {}
    for name, layer in pairs(Ui.layers) do
        order[#order + 1] = { name = name, layer = layer }
    end
    table.sort(order, function(a, b) return a.layer < b.layer end)
    for _, entry in ipairs(order) do
        if VV.UIManager.GetLayer(entry.layer) == VV.UIManager.canvasTransform then
            VV.UIManager.AddLayer(entry.layer, "Game " .. entry.name)
        end
    end
end

--- The colour `name` of the palette as a HostEngine.Color.
function Ui.Color(name)
    local c = Ui.colors[name]
    return HE.Color(c[1], c[2], c[3], c[4])
end

--- True while `ui` is a panel that has not been destroyed.
function Ui.IsOpen(ui)
    return ui ~= nil and not IsNull(ui)
end

--- Loads the panel template `name` ("Assets/Arts/Prefabs/UI/<name>.prefab") into the layer
--- `layerName` (a key of Ui.layers) and plays its entrance tween; `shown` runs when it is in place.
--- Returns the panel, or nil (logged) when the template cannot be loaded.
function Ui.Open(name, layerName, shown)
    makeLayers()
    local layer = Ui.layers[layerName]
    if layer == nil then
        error("Ui.Open: unknown layer " .. tostring(layerName), 2)
    end
    local ui = VV.UIManager.LoadPanel(name, layer)
    if ui == nil then
        Debug.LogError("Game: the panel " .. name .. " could not be loaded")
        return nil
    end
    ui:Show(true, function()
        if shown then shown(ui) end
    end)
    return ui
end

--- Plays the exit tween of `ui` and destroys it; `closed` runs after. Closing a closed panel does nothing.
--- `instant` skips the exit: a full screen that another one replaces goes at once, so the two never
--- show through each other.
function Ui.Close(ui, closed, instant)
    if not Ui.IsOpen(ui) then
        if closed then closed() end
        return
    end
    -- A panel on its way out lets clicks through to what lies under it (the lobby's next button).
    local group = ui.gameObject:GetOrAddComponent(HE.CanvasGroup)
    if group ~= nil then
        group.blocksRaycasts = false
        group.interactable = false
    end
    ui:Close(not instant, closed)
end

-- Windows that ask the server for what they show (the inventory, the shop) share their life: opened
-- once, their answers matched to the latest request, and their "shown" line said once the window is
-- in place and its entries are in it, whichever comes last, so whoever waits for the line can click
-- what it shows. `window` is the module's table: ui, removers, pending, opening, placed, unsaid, and
-- `shownLine`, a format for the entry count ("Game: shop shown (%d goods)").

--- Says the window's "shown" line once it is in place and `count` entries (when given) are in it.
function Ui.Announce(window, count)
    if count ~= nil then
        window.unsaid = count
    end
    if window.placed and window.unsaid ~= nil then
        Debug.Log(string.format(window.shownLine, window.unsaid))
        window.unsaid = nil
    end
end

--- Drops the window's listeners and whatever it was waiting for.
function Ui.Forget(window)
    for _, remove in ipairs(window.removers or {}) do
        remove()
    end
    window.removers = {}
    window.pending = nil
    window.opening = nil
    window.placed = false
    window.unsaid = nil
end

--- Opens `template` as the window's panel in the popups layer; nil when it cannot be loaded.
function Ui.OpenWindow(window, template)
    Ui.Forget(window)
    local opening = {}
    window.opening = opening
    local ui = Ui.Open(template, "popups", function()
        if window.opening == opening then
            window.placed = true
            Ui.Announce(window)
        end
    end)
    window.ui = ui
    return ui
end

--- Calls `call(done)` (a server request) and hands its answer to `answered(...)` only while it is the
--- window's latest request and the window is open; a request that fails to start answers nil and why.
function Ui.Ask(window, call, answered)
    local token = {}
    window.pending = token
    local function done(...)
        if window.pending ~= token or not Ui.IsOpen(window.ui) then
            return
        end
        window.pending = nil
        answered(...)
    end
    local ok, err = pcall(call, done)
    if not ok then
        done(nil, err)
    end
end

--- Closes the window with its exit tween; `closed` runs after.
function Ui.CloseWindow(window, closed)
    Ui.Forget(window)
    local ui = window.ui
    window.ui = nil
    Ui.Close(ui, type(closed) == "function" and closed or nil)
end

return Ui
