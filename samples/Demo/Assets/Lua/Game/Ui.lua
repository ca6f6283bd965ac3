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

return Ui
