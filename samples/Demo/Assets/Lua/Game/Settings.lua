-- The settings popup: music and sound volume (0–100 on the sliders, saved by Game/Audio as they
-- move) and the language (Chinese / English, one toggle group); every open screen re-sets its texts
-- when the language switches.
local Debug = CS.HostEngine.Debug
local Lang = require "Game/Lang"
local Ui = require "Game/Ui"
local Audio = require "Game/Audio"

local Settings = {}

Lang.Add({
    ["settings.title"] = { zh = "设置", en = "Settings" },
    ["settings.music"] = { zh = "音乐音量", en = "Music volume" },
    ["settings.sound"] = { zh = "音效音量", en = "Sound volume" },
    ["settings.language"] = { zh = "语言", en = "Language" },
    ["settings.hint"] = { zh = "设置会自动保存", en = "Settings are saved as you change them" },
})

local ui = nil
local removeLang = nil

local function percent(v)
    return math.floor((tonumber(v) or 0) * 100 + 0.5)
end

local function texts()
    if not Ui.IsOpen(ui) then
        return
    end
    ui:SetText("Title", Lang.T("settings.title"))
    ui:SetText("MusicLabel", Lang.T("settings.music"))
    ui:SetText("SoundLabel", Lang.T("settings.sound"))
    ui:SetText("LanguageLabel", Lang.T("settings.language"))
    ui:SetText("Hint", Lang.T("settings.hint"))
    ui:SetText("MusicValue", tostring(percent(Audio.musicVolume)))
    ui:SetText("SoundValue", tostring(percent(Audio.soundVolume)))
    -- A switch made elsewhere (the login's button) moves the toggles too, silently.
    ui:SetToggle("ChineseToggle", Lang.current == "zh", function(on)
        if on then Lang.Set("zh") end
    end)
    ui:SetToggle("EnglishToggle", Lang.current == "en", function(on)
        if on then Lang.Set("en") end
    end)
end

--- True while the popup is open.
function Settings.IsOpen()
    return Ui.IsOpen(ui)
end

--- Opens the popup over the lobby (nothing when it is open already).
function Settings.Open()
    if Ui.IsOpen(ui) then
        return
    end
    ui = Ui.Open("GameSettings", "popups")
    if ui == nil then
        return
    end
    ui:SetIntSlider("MusicSlider", percent(Audio.musicVolume), 0, 100, function(value)
        Audio.SetMusicVolume(value / 100)
        ui:SetText("MusicValue", tostring(percent(Audio.musicVolume)))
    end)
    ui:SetIntSlider("SoundSlider", percent(Audio.soundVolume), 0, 100, function(value)
        Audio.SetSoundVolume(value / 100)
        ui:SetText("SoundValue", tostring(percent(Audio.soundVolume)))
    end)
    ui:SetButton("CloseButton", Settings.Close)
    texts()
    removeLang = Lang.Listen(texts)
    Debug.Log("Game: settings shown")
end

--- Closes the popup.
function Settings.Close()
    if removeLang then
        removeLang()
        removeLang = nil
    end
    if Ui.IsOpen(ui) then
        Ui.Close(ui)
    end
    ui = nil
end

return Settings
