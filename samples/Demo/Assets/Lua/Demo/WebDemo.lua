-- The web and 3D demo: a window ("WebPanel") with a row of avatar images shown from URLs, a text
-- fetched with HttpGet, a file downloaded with HttpDownload and read back, and a rotating 3D model
-- inside the UI. The web part starts when the SDK raises a "webserver" event naming the demo's image
-- server and its text server (samples/Demo/Web/run.sh starts both with "vv serve" and raises it); the
-- text server wants the API key that Config.txt holds as "webKey". The window then opens by itself;
-- the "网页 Web · 3D" button at the top right opens it at any time.
local Debug = CS.HostEngine.Debug
local HE = CS.HostEngine
local VV = CS.VuziVevide

local WebDemo = { layer = 11, images = nil, texts = nil, ui = nil, toggle = nil, model = nil, started = false }

local MODEL = "Assets/Arts/Prefabs/Models/Robot.prefab"

local function widget(path, type)
    return WebDemo.ui and WebDemo.ui:GetWidget("Dock > Window > " .. path, type)
end

local function setText(path, text)
    local label = widget(path, HE.Text)
    if label ~= nil then
        label.text = text
    end
end

-- Avatars: four images, the first URL twice, so two images share one download and one sprite.
local function showAvatars()
    local urls = { "avatar-1.png", "avatar-2.png", "avatar-1.png", "avatar-3.png" }
    for i, file in ipairs(urls) do
        -- The slots are drawn as dark placeholders until a server is known; the pictures keep their own colours.
        widget("Avatars > Avatar" .. i, HE.Image).color = HE.Color.white
        widget("Avatars > Avatar" .. i, VV.UrlImage).url = WebDemo.images .. file
    end
end

local function fetchText()
    local key = require("Demo/Patch").ReadConfig().webKey
    VV.NetworkManager.HttpGet(WebDemo.texts .. "motd.txt", key, function(ok, text)
        setText("Fetched", ok and ("获取 Fetched: " .. text) or ("获取失败 Fetch failed: " .. text))
    end)
end

local function downloadFile()
    local path = "web-demo/notes.txt"
    VV.NetworkManager.HttpDownload(WebDemo.images .. "notes.txt", path, function(ok)
        if not ok then
            setText("Downloaded", "下载失败 Download failed (see the log)")
            return
        end
        local text = VV.ResourceManager.ReadAllTextFromPersistent(path) or "?"
        local md5 = VV.ResourceManager.GetMD5(HE.Application.persistentDataPath .. "/" .. path)
        setText("Downloaded", "下载 Downloaded: " .. text .. " (md5 " .. string.sub(md5, 1, 8) .. ")")
    end)
end

local function startWeb()
    if WebDemo.started or WebDemo.ui == nil or WebDemo.images == nil then
        return
    end
    WebDemo.started = true
    setText("Status", "服务器 servers: " .. WebDemo.images .. " · " .. WebDemo.texts)
    showAvatars()
    fetchText()
    downloadFile()
end

-- The model turns a little every frame while the window is open.
local function spin()
    VV.LuaManager.StartCoroutine(HE.Lua.LuaRoutine(function()
        local angle = 0
        while WebDemo.ui ~= nil and not VV.HostEngineExtensions.IsNull(WebDemo.ui) do
            if WebDemo.model ~= nil and not VV.HostEngineExtensions.IsNull(WebDemo.model) then
                angle = (angle + 60 * HE.Time.deltaTime) % 360
                WebDemo.model.transform:SetLocalRotationY(angle)
            end
            coroutine.yield()
        end
    end))
end

--- Opens the window (loading it the first time) and starts the web part when the server is known.
function WebDemo.Show()
    if WebDemo.ui == nil then
        pcall(VV.UIManager.AddLayer, WebDemo.layer, "WebDemoLayer")
        local ui = VV.UIManager.LoadPanel("WebPanel", WebDemo.layer)
        if ui == nil then
            Debug.LogError("Demo: the web panel could not be loaded")
            return
        end
        WebDemo.ui = ui
        -- Through the button's extension, as every other demo button: the click sound comes with it.
        -- Hiding only switches the entry controller (the node stays active): the window and its backdrop go away with the node.
        ui:SetButton("Dock > Window > CloseButton", function()
            ui:Hide(false, function() ui.gameObject:SetActive(false) end)
        end)
        local view = widget("ModelFrame > Model", VV.RawImageModel)
        WebDemo.model = view:LoadModel(MODEL)
        if WebDemo.images == nil then
            setText("Status", "图片服务器未启动 no image server: run samples/Demo/Web/run.sh")
        end
        spin()
    end
    WebDemo.ui:Show(false)
    startWeb()
end

--- Adds the button that opens the window, and listens for the image server's SDK event.
function WebDemo.Open()
    pcall(VV.UIManager.AddLayer, WebDemo.layer, "WebDemoLayer")
    local toggle = VV.UIManager.LoadPanel("WebToggle", WebDemo.layer)
    if toggle ~= nil then
        WebDemo.toggle = toggle
        toggle:SetButton("OpenButton", WebDemo.Show)
    end
    local previous = Demo.onSdkEvent
    Demo.onSdkEvent = function(json)
        if previous ~= nil then
            previous(json)
        end
        local event = VV.Json.Deserialize(json)
        if type(event) == "table" and event.event == "webserver" and type(event.images) == "string"
            and type(event.texts) == "string" and WebDemo.images == nil then
            WebDemo.images, WebDemo.texts = event.images, event.texts
            Debug.Log("Demo: web demo servers " .. event.images .. " and " .. event.texts)
            WebDemo.Show()
        end
    end
end

return WebDemo
