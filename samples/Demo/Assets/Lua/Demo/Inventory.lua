-- The inventory demo: a panel of its own, opened and closed with the I key, whose grid lists what
-- the game server's inventory call returned, padded with generated entries to 10,000 (only the
-- views the viewport holds exist; they are refilled as the grid scrolls), and a looping carousel
-- of featured entries that snaps to a page when a drag ends. A click selects an entry in either;
-- the grid marks it and the side panel describes it. Hooked from Startup with:
--   require("Demo/Inventory").Attach(NetDemo)
local Debug = CS.HostEngine.Debug
local HE = CS.HostEngine
local VV = CS.VuziVevide

local Inventory = { layer = 20, total = 10000, featured = 12, serverItems = nil, ui = nil }

local kinds = {
    { "剑", "Sword", HE.Color(0.75, 0.8, 0.9, 1) },
    { "盾", "Shield", HE.Color(0.55, 0.6, 0.7, 1) },
    { "药水", "Potion", HE.Color(0.9, 0.3, 0.35, 1) },
    { "箭", "Arrow", HE.Color(0.8, 0.65, 0.4, 1) },
    { "宝石", "Gem", HE.Color(0.4, 0.85, 0.9, 1) },
    { "卷轴", "Scroll", HE.Color(0.95, 0.9, 0.7, 1) },
    { "戒指", "Ring", HE.Color(1, 0.8, 0.25, 1) },
    { "草药", "Herb", HE.Color(0.45, 0.8, 0.4, 1) },
}
local normal = HE.Color(0.22, 0.3, 0.45, 1)
local fromServer = HE.Color(0.2, 0.42, 0.36, 1)
local chosen = HE.Color(0.62, 0.48, 0.16, 1)
local carouselNormal = HE.Color(0.3, 0.22, 0.42, 1)

--- Entry i (0-based): name, count, quality, whether the server sent it, icon colour.
local function entry(i)
    local server = Inventory.serverItems
    if server ~= nil and i < #server then
        local it = server[i + 1]
        return tostring(it.name), it.count or 0, it.quality or 0, true, kinds[(i % #kinds) + 1][3]
    end
    local k = kinds[(i % #kinds) + 1]
    return k[1] .. " " .. k[2], (i * 37) % 99 + 1, ((i * 13) % 100) / 100, false, k[3]
end

local function setText(ui, name, text)
    local label = ui:GetWidget(name, HE.Text)
    if label ~= nil then
        label.text = text
    end
end

local function setColor(ui, name, color)
    local image = ui:GetWidget(name, HE.Image)
    if image ~= nil then
        image.color = color
    end
end

local function describe(index)
    local ui = Inventory.ui
    local name, count, quality, served = entry(index)
    setText(ui, "Selected", string.format("选中 Selected: #%d", index + 1))
    setText(ui, "Details", string.format("%s\n数量 Count: %d\n品质 Quality: %d%%\n来源 Source: %s",
        name, count, math.floor(quality * 100 + 0.5), served and "服务器 game server" or "生成 generated"))
end

local function showSource()
    local served = Inventory.serverItems and #Inventory.serverItems or 0
    setText(Inventory.ui, "Source", string.format("服务器 server: %d · 生成 generated: %d", served, Inventory.total - served))
end

local function fillGrid(view, index, selected)
    if view == nil then
        return
    end
    local ui = view.ui
    local name, count, _, served, icon = entry(index)
    setText(ui, "Name", name)
    setText(ui, "Count", "x" .. count)
    setText(ui, "Index", "#" .. (index + 1))
    setColor(ui, "Icon", icon)
    setColor(ui, "", selected and chosen or (served and fromServer or normal))
end

local function fillCarousel(view, index, selected)
    if view == nil then
        return
    end
    local ui = view.ui
    setText(ui, "Name", (entry(index)))
    setText(ui, "Index", "精选 Featured " .. (index + 1))
    setColor(ui, "", selected and chosen or carouselNormal)
end

local function onGridSelect(index)
    describe(index)
    Debug.Log("Demo: inventory selected " .. index)
end

-- Picking a featured entry selects the same entry in the grid and scrolls the grid to it.
local function onCarouselSelect(index)
    Inventory.ui:RefreshList("Grid", nil, index, nil, nil, nil, index, true)
    onGridSelect(index)
end

--- Shows the game server's inventory items first (a list of { name, count, quality }).
function Inventory.SetServerItems(items)
    Inventory.serverItems = items
    if Inventory.ui ~= nil then
        Inventory.ui:RefreshList("Grid")
        Inventory.ui:RefreshList("Carousel")
        showSource()
        local selected = Inventory.ui:GetListSelectedIndex("Grid")
        if selected >= 0 then
            describe(selected)
        end
    end
end

--- Opens or closes the panel.
function Inventory.Toggle()
    local go = Inventory.ui and Inventory.ui.gameObject
    if go == nil then
        return
    end
    go:SetActive(not go.activeSelf)
    Debug.Log("Demo: inventory " .. (go.activeSelf and "opened" or "closed"))
end

--- Loads the panel (hidden), binds both lists and listens for the I key; NetDemo's inventory answer fills it.
function Inventory.Attach(net)
    if Inventory.ui ~= nil then
        return Inventory.ui
    end
    if net ~= nil then
        net.onInventory = Inventory.SetServerItems
    end
    pcall(VV.UIManager.AddLayer, Inventory.layer, "InventoryLayer")
    local ui = VV.UIManager.LoadPanel("Inventory", Inventory.layer)
    if ui == nil then
        Debug.LogError("Demo: the inventory panel could not be loaded")
        return nil
    end
    Inventory.ui = ui
    setText(ui, "Title", string.format("背包 Inventory · %d 件 entries", Inventory.total))
    ui:SetList("Grid", fillGrid, onGridSelect, Inventory.total, 0)
    ui:SetList("Carousel", fillCarousel, onCarouselSelect, Inventory.featured, -1)
    describe(0)
    showSource()
    ui.gameObject:SetActive(false)
    VV.LuaManager.StartCoroutine(HE.Lua.LuaRoutine(function()
        while Inventory.ui ~= nil and not VV.HostEngineExtensions.IsNull(Inventory.ui) do
            if HE.Input.GetKeyDown(HE.KeyCode.I) then
                Inventory.Toggle()
            end
            coroutine.yield()
        end
    end))
    return ui
end

return Inventory
