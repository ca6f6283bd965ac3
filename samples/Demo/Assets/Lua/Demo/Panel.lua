-- The demo panel: loads "DemoPanel" into its own layer and drives everything in it through the
-- panel's content setters: buttons, toggles, slider, dropdown and input field; a star row, a
-- sprite-sequence player, a forward-only fill and a touch area that reports drags, stacked by a
-- vertical layout and grayed out by a toggle. Other demo modules fill the patch bar and the server
-- lines through SetPatchProgress, SetServerResponse and SetNotification (safe to call before Open:
-- the latest values are kept and shown when the panel opens).
local Debug = CS.HostEngine.Debug
local HE = CS.HostEngine
local VV = CS.VuziVevide
local Sound = require "Demo/Sound"

local Panel = {
    layer = 10,
    clicks = 0,
    soundOn = true,
    volume = 50,
    patch = nil,
    server = nil,
    notice = nil,
    -- Forward-only fill targets, one every two seconds: a lower one fills through full first.
    fills = { 0.3, 0.95, 0.55, 0.15, 0.8 },
    gray = "Assets/Arts/Materials/UIGray.mat",
    star = "Assets/Arts/Atlas/Common/Badge.png",
    noStar = "Assets/Arts/Atlas/Common/Knob.png",
}

local function setText(name, text)
    if Panel.ui ~= nil then
        Panel.ui:SetText(name, text)
    end
end

local function showPatch()
    if Panel.ui == nil or Panel.patch == nil then
        return
    end
    Panel.ui:SetImageFillAmount("PatchFill", math.max(0, math.min(1, Panel.patch.fraction)), false)
    setText("PatchBar > Text", string.format("补丁 Patch: %d%% %s", math.floor(Panel.patch.fraction * 100 + 0.5), Panel.patch.text or ""))
end

--- Shows the patch progress: fraction from 0 to 1, and an optional text (for example "3 / 7 bundles").
function Panel.SetPatchProgress(fraction, text)
    Panel.patch = { fraction = tonumber(fraction) or 0, text = text }
    showPatch()
end

--- Shows the latest game-server response (any text).
function Panel.SetServerResponse(text)
    Panel.server = tostring(text)
    setText("Server", "服务器 Server: " .. Panel.server)
end

--- Shows the latest game-server notification (any text).
function Panel.SetNotification(text)
    Panel.notice = tostring(text)
    setText("Notice", "通知 Notice: " .. Panel.notice)
end

local function showClicks(ui)
    ui:SetText("Clicks", "点击次数 Clicks: " .. Panel.clicks)
    -- One star per click, up to five; the sixth click starts over.
    ui:SetStars("StarRow > Stars", Panel.star, Panel.noStar, false, Panel.clicks % 6)
end

local function wireControls(ui)
    ui:SetButton("ClickButton", function()
        Panel.clicks = Panel.clicks + 1
        showClicks(ui)
        Debug.Log("Demo: panel button clicked " .. Panel.clicks)
    end)
    ui:SetButton("ResetButton", function()
        Panel.clicks = 0
        showClicks(ui)
        Debug.Log("Demo: panel counter reset")
    end)
    ui:SetToggle("SoundToggle", Panel.soundOn, function(on)
        Panel.soundOn = on
        Sound.Apply(on, Panel.volume)
        Debug.Log("Demo: sound " .. (on and "on" or "off"))
    end)
    ui:SetIntSlider("VolumeSlider", Panel.volume, 0, 100, function(value)
        Panel.volume = value
        Sound.Apply(Panel.soundOn, value)
        ui:SetText("Volume", string.format("音量 Volume: %d", math.floor(value + 0.5)))
    end)
    ui:SetText("Volume", string.format("音量 Volume: %d", Panel.volume))
    ui:SetDropdown("LanguageDropdown", { "中文", "English", "日本語" }, 0, function(index)
        Debug.Log("Demo: language " .. index)
    end)
    ui:SetInput("NameInput", "", "输入名字 Type a name", function(name)
        ui:SetText("Greeting", "你好 Hello, " .. (name ~= "" and name or "?"))
        Debug.Log("Demo: name " .. name)
    end)
    ui:SetToggle("GrayToggle", false, function(on)
        -- Every graphic of the showcase, at every depth.
        ui:SetGray("Showcase", on, true, false)
        Debug.Log("Demo: showcase " .. (on and "grayed" or "in colour"))
    end)
end

local function wireShowcase(ui)
    local Item = VV.LayoutItem
    -- The rows hang from the showcase's top edge with 8 units between them.
    ui:SetVerticalLayout(true, {
        Item("StarRow"), Item(nil, 8),
        Item("PlayerRow"), Item(nil, 8),
        Item("FillRow"), Item(nil, 8),
        Item("TouchArea"),
    })
    showClicks(ui)
    local start = nil
    ui:GetOrAddWidget("TouchArea", VV.LuaTrigger):SetFunction(function(code, position)
        if code == VV.LuaTrigger.EventType.OnBeginDrag then
            start = position
        elseif code == VV.LuaTrigger.EventType.OnDrag and start ~= nil then
            ui:SetText("TouchArea > Text", string.format("拖动 Drag: %d, %d", math.floor(position.x - start.x + 0.5), math.floor(position.y - start.y + 0.5)))
        elseif code == VV.LuaTrigger.EventType.OnEndDrag and start ~= nil then
            Debug.Log(string.format("Demo: dragged %d, %d", math.floor(position.x - start.x + 0.5), math.floor(position.y - start.y + 0.5)))
            start = nil
        end
    end)
end

local function upgradeFill(ui, index)
    local target = Panel.fills[(index - 1) % #Panel.fills + 1]
    local filled = ui:GetWidget("FillRow > Fill", VV.ImageFilled)
    if filled ~= nil then
        filled:Upgrade(target)
    end
    ui:SetText("FillRow > Text", string.format("→ %.2f", target))
end

-- The tween showcase: the "演示" controller switches between its two states every second, and its
-- tweens (position, colour, alpha, scale) move with it; the energy bar fills and empties through the
-- tween runner; "In / out" sends the panel out the way it came and brings it back.
local function startShowcase(ui)
    local fill = ui:GetWidget("EnergyFill", HE.Image)
    fill.fillAmount = 0
    fill:TweenFillAmount(1, 1.6):SetEase(HE.Ease.SineInOut):SetLoops(-1, HE.LoopType.Yoyo)
    ui:SetButton("ReplayButton", function()
        Debug.Log("Demo: the panel leaves")
        ui:Hide(true, function()
            ui:Show(true, function()
                Debug.Log("Demo: the panel is back")
            end)
        end)
    end)
    VV.LuaManager.StartCoroutine(HE.Lua.LuaRoutine(function()
        local state, nextSwitch = "甲", HE.Time.unscaledTime
        while Panel.ui ~= nil and not VV.HostEngineExtensions.IsNull(Panel.ui) do
            if HE.Time.unscaledTime >= nextSwitch then
                state = state == "甲" and "乙" or "甲"
                ui:SetController("演示", state, true, nil)
                nextSwitch = nextSwitch + 1
            end
            coroutine.yield()
        end
    end))
end

-- The start scene's cube goes under the "DemoPulse" node, whose scale tween pulses back and forth,
-- beside the panel on the right. Once per process: a script restart finds the cube placed already.
local function startPulse()
    local cube = HE.GameObject.Find("Demo Cube")
    if cube == nil or cube.transform.parent ~= nil then
        return
    end
    local pulse = VV.UIManager.LoadPanel("DemoPulse", Panel.layer)
    if pulse == nil then
        return
    end
    -- Out of the UI layer into the 3D scene, at the position the template gives it.
    pulse.transform:SetParent(nil, false)
    cube.transform:SetParent(pulse.transform, false)
    cube.transform.localPosition = HE.Vector3.zero
end

--- Opens the panel once (later calls return the same one) and starts the frame counter.
function Panel.Open()
    if Panel.ui ~= nil then
        return Panel.ui
    end
    -- A layer of its own above anything loaded directly under the canvas (already there: kept).
    pcall(VV.UIManager.AddLayer, Panel.layer, "DemoLayer")
    local ui = VV.UIManager.LoadPanel("DemoPanel", Panel.layer)
    if ui == nil then
        Debug.LogError("Demo: the demo panel could not be loaded")
        return nil
    end
    Panel.ui = ui
    -- The material grayed widgets draw with (kept by the shell once set).
    VV.SettingManager.SetGrayUIMaterial(Panel.gray)
    wireControls(ui)
    wireShowcase(ui)
    Sound.Start(Panel.soundOn, Panel.volume)
    startShowcase(ui)
    startPulse()
    showPatch()
    if Panel.server ~= nil then Panel.SetServerResponse(Panel.server) end
    if Panel.notice ~= nil then Panel.SetNotification(Panel.notice) end
    VV.LuaManager.StartCoroutine(HE.Lua.LuaRoutine(function()
        local fill, elapsed = 1, 0
        upgradeFill(ui, fill)
        while Panel.ui ~= nil and not VV.HostEngineExtensions.IsNull(Panel.ui) do
            setText("Frame", "帧 Frame: " .. HE.Time.frameCount)
            elapsed = elapsed + HE.Time.deltaTime
            if elapsed >= 2 then
                elapsed = 0
                fill = fill + 1
                upgradeFill(ui, fill)
            end
            coroutine.yield()
        end
    end))
    -- The first frames after the boot are long (loading, the font's first glyphs): the entrance
    -- waits until the loop runs at speed (half a second at most), or it is over before it is seen.
    VV.LuaManager.StartCoroutine(HE.Lua.LuaRoutine(function()
        local waited = 0
        while (HE.Time.deltaTime <= 0 or HE.Time.deltaTime > 0.1) and waited < 30 do
            waited = waited + 1
            coroutine.yield()
        end
        if Panel.ui ~= ui or VV.HostEngineExtensions.IsNull(ui) then
            return
        end
        ui:Show(true, function()
            Debug.Log("Demo: panel shown")
        end)
    end))
    return ui
end

return Panel
