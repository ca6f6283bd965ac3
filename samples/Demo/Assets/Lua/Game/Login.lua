-- The login screen: the player's name (remembered in the player's preferences), the game server's
-- address, Connect (Return in either field connects too), a status line and the language switch.
local HE = CS.HostEngine
local Debug = HE.Debug
local PlayerPrefs = HE.PlayerPrefs
local Lang = require "Game/Lang"
local Ui = require "Game/Ui"

local Login = {}

Lang.Add({
    ["login.heading"] = { zh = "登录", en = "Log in" },
    ["login.name"] = { zh = "名字", en = "Name" },
    ["login.namePlaceholder"] = { zh = "输入你的名字", en = "Type your name" },
    ["login.address"] = { zh = "服务器地址", en = "Server address" },
    ["login.connect"] = { zh = "连接", en = "Connect" },
    ["login.connecting"] = { zh = "正在连接 %s ……", en = "Connecting to %s…" },
    ["login.needName"] = { zh = "请先输入名字", en = "Type a name first" },
    ["login.needAddress"] = { zh = "请输入服务器地址（主机:端口）", en = "Type the server address (host:port)" },
    ["login.noNet"] = { zh = "网络模块不可用", en = "The network module is not available" },
    ["login.hint"] = { zh = "输入名字后按回车或点击“连接”", en = "Press Return or Connect once you have typed a name" },
    ["login.language"] = { zh = "语言：中文", en = "Language: English" },
})

local ui = nil
local removeLang = nil
local busy = false
-- The status line: a Lang key with its argument, or a server message, and its colour.
local status = nil

local function showStatus()
    if not Ui.IsOpen(ui) then
        return
    end
    local App = require "Game/App"
    local text, colour
    if status == nil then
        text, colour = Lang.T("login.hint"), "muted"
    elseif status.key then
        text, colour = Lang.T(status.key, status.arg), status.colour
    else
        text, colour = App.Message(status.message), status.colour
    end
    ui:SetText("Status", text)
    ui:SetColor("Status", Ui.Color(colour))
end

local function texts()
    if not Ui.IsOpen(ui) then
        return
    end
    ui:SetText("Heading", Lang.T("login.heading"))
    ui:SetText("NameLabel", Lang.T("login.name"))
    ui:SetText("AddressLabel", Lang.T("login.address"))
    ui:SetText("ConnectButton > Text", Lang.T("login.connect"))
    ui:SetText("LanguageButton > Text", Lang.T("login.language"))
    ui:SetInput("NameInput", ui:GetInput("NameInput"), Lang.T("login.namePlaceholder"), nil)
    ui:SetInput("AddressInput", ui:GetInput("AddressInput"), "127.0.0.1:7777", nil)
    showStatus()
end

local function trim(s)
    return (tostring(s or ""):gsub("^%s+", ""):gsub("%s+$", ""))
end

local function fail(message, english)
    Debug.Log("Game: login failed: " .. english)
    status = message
    busy = false
    if Ui.IsOpen(ui) then
        ui:SetInteractable("ConnectButton", true, false)
    end
    showStatus()
end

--- Connects with the name and address in the fields (the Connect button, Return in the name field).
function Login.Connect()
    if busy or not Ui.IsOpen(ui) then
        return
    end
    local App = require "Game/App"
    local name = trim(ui:GetInput("NameInput"))
    local address = trim(ui:GetInput("AddressInput"))
    if name == "" then
        return fail({ key = "login.needName", colour = "danger" }, Lang.texts["login.needName"].en)
    end
    if address == "" then
        return fail({ key = "login.needAddress", colour = "danger" }, Lang.texts["login.needAddress"].en)
    end
    local Net = App.Require("Game/Net")
    if Net == nil then
        return fail({ key = "login.noNet", colour = "danger" }, Lang.texts["login.noNet"].en)
    end
    PlayerPrefs.SetString("playerName", name)
    PlayerPrefs.Save()
    busy = true
    ui:SetInteractable("ConnectButton", false, false)
    status = { key = "login.connecting", arg = address, colour = "text" }
    showStatus()
    local asked = ui
    Net.Connect(address, name, function(ok, message)
        -- The screen may have gone meanwhile (a restart, a disconnect): the answer is for nobody then.
        if asked ~= ui or not Ui.IsOpen(ui) then
            return
        end
        if not ok then
            return fail({ message = message, colour = "danger" }, App.Message(message, true))
        end
        busy = false
        local p = Net.player or {}
        Debug.Log(string.format("Game: logged in as %s (level %d, gold %d)", tostring(p.name or name),
            math.floor(tonumber(p.level) or 0), math.floor(tonumber(p.gold) or 0)))
        App.Go("lobby")
    end)
end

--- Opens the login screen; `reason` (a lost connection's message) shows in the status line.
function Login.Open(reason)
    local App = require "Game/App"
    local Net = App.Require("Game/Net")
    busy = false
    status = reason ~= nil and { message = reason, colour = "danger" } or nil
    ui = Ui.Open("GameLogin", "screens")
    if ui == nil then
        return
    end
    ui:SetInput("NameInput", PlayerPrefs.GetString("playerName", ""), nil, nil)
    ui:SetInput("AddressInput", (Net and Net.defaultAddress) or "127.0.0.1:7777", nil, nil)
    -- Return in either field ends the edit and connects; an edit that ends by a click elsewhere does not.
    for _, field in ipairs({ "NameInput", "AddressInput" }) do
        local input = ui:GetWidget(field, HE.InputField)
        input.onEndEdit:AddListener(function()
            if HE.Input.GetKeyDown(HE.KeyCode.Return) or HE.Input.GetKeyDown(HE.KeyCode.KeypadEnter) then
                Login.Connect()
            end
        end)
        -- A complaint about the fields is old news once they change: the hint comes back.
        input.onValueChanged:AddListener(function()
            if not busy and status ~= nil then
                status = nil
                showStatus()
            end
        end)
    end
    ui:SetButton("ConnectButton", Login.Connect)
    ui:SetButton("LanguageButton", function()
        Lang.Set(Lang.current == "zh" and "en" or "zh")
    end)
    texts()
    removeLang = Lang.Listen(texts)
    Debug.Log("Game: login shown")
end

--- Closes the login screen.
function Login.Close()
    if removeLang then
        removeLang()
        removeLang = nil
    end
    -- The next screen fades in over the bare background, not over this one.
    Ui.Close(ui, nil, true)
    ui = nil
    busy = false
end

return Login
