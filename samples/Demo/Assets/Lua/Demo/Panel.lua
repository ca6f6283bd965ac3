-- The demo panel: loads "DemoPanel" into its own layer, wires its controls through widget lookups
-- and shows the frame counter. Other demo modules fill the patch bar and the server lines through
-- SetPatchProgress, SetServerResponse and SetNotification (safe to call before Open: the latest
-- values are kept and shown when the panel opens).
local Debug = CS.HostEngine.Debug
local HE = CS.HostEngine
local VV = CS.VuziVevide

local Panel = { layer = 10, clicks = 0, patch = nil, server = nil, notice = nil }

local function setText(name, text)
    local label = Panel.ui and Panel.ui:GetWidget(name, HE.Text)
    if label ~= nil then
        label.text = text
    end
end

local function showPatch()
    if Panel.ui == nil or Panel.patch == nil then
        return
    end
    local fill = Panel.ui:GetWidget("PatchFill", HE.Image)
    fill.fillAmount = math.max(0, math.min(1, Panel.patch.fraction))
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

local function wire(ui)
    ui:GetWidget("ClickButton", HE.Button).onClick:AddListener(function()
        Panel.clicks = Panel.clicks + 1
        setText("Clicks", "点击次数 Clicks: " .. Panel.clicks)
        Debug.Log("Demo: panel button clicked " .. Panel.clicks)
    end)
    ui:GetWidget("ResetButton", HE.Button).onClick:AddListener(function()
        Panel.clicks = 0
        setText("Clicks", "点击次数 Clicks: 0")
        Debug.Log("Demo: panel counter reset")
    end)
    ui:GetWidget("SoundToggle", HE.Toggle).onValueChanged:AddListener(function(on)
        Debug.Log("Demo: sound " .. (on and "on" or "off"))
    end)
    ui:GetWidget("VolumeSlider", HE.Slider).onValueChanged:AddListener(function(value)
        setText("Volume", string.format("音量 Volume: %d", math.floor(value + 0.5)))
    end)
    ui:GetWidget("LanguageDropdown", HE.Dropdown).onValueChanged:AddListener(function(index)
        Debug.Log("Demo: language " .. index)
    end)
    ui:GetWidget("NameInput", HE.InputField).onEndEdit:AddListener(function(name)
        setText("Greeting", "你好 Hello, " .. (name ~= "" and name or "?"))
        Debug.Log("Demo: name " .. name)
    end)
end

-- The tween showcase: the "演示" controller switches between its two states every second, and its
-- tweens (position, colour, alpha, scale) move with it; the energy bar fills and empties through the
-- tween runner; "In / out" sends the panel out the way it came and brings it back.
local function startShowcase(ui)
    local fill = ui:GetWidget("EnergyFill", HE.Image)
    fill.fillAmount = 0
    fill:TweenFillAmount(1, 1.6):SetEase(HE.Ease.SineInOut):SetLoops(-1, HE.LoopType.Yoyo)
    ui:GetWidget("ReplayButton", HE.Button).onClick:AddListener(function()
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
    wire(ui)
    require("Demo/Sound").Attach(ui)
    startShowcase(ui)
    startPulse()
    showPatch()
    if Panel.server ~= nil then Panel.SetServerResponse(Panel.server) end
    if Panel.notice ~= nil then Panel.SetNotification(Panel.notice) end
    VV.LuaManager.StartCoroutine(HE.Lua.LuaRoutine(function()
        while Panel.ui ~= nil and not VV.HostEngineExtensions.IsNull(Panel.ui) do
            setText("Frame", "帧 Frame: " .. HE.Time.frameCount)
            coroutine.yield()
        end
    end))
    ui:Show(true, function()
        Debug.Log("Demo: panel shown")
    end)
    return ui
end

return Panel
