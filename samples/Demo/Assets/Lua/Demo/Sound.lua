-- The demo's sound: background music from the content, click sounds on the panel's buttons and
-- toggle, and the panel's "Sound" toggle and volume slider wired to the audio manager. Both volumes
-- start at 0 in the shell, so nothing is heard until Attach sets them from the panel.
local HE = CS.HostEngine
local VV = CS.VuziVevide
local Audio = VV.AudioManager

local Sound = {
    music = "Assets/Arts/Audios/Music/Theme.wav",
    button = "Assets/Arts/Audios/Sound/Button.wav",
    toggle = "Assets/Arts/Audios/Sound/Toggle.wav",
    -- The music sits under the clicks.
    musicShare = 0.6,
}

local function apply(on, value)
    local level = on and math.max(0, math.min(1, value / 100)) or 0
    Audio.SetSoundVolume(level)
    Audio.SetMusicVolume(level * Sound.musicShare)
end

--- Wires the panel's controls to the audio manager and starts the music.
function Sound.Attach(ui)
    local toggle = ui:GetWidget("SoundToggle", HE.Toggle)
    local slider = ui:GetWidget("VolumeSlider", HE.Slider)
    -- The global click clips, for controls that play them by themselves.
    VV.SettingManager.SetButtonAudioClip(Sound.button)
    VV.SettingManager.SetToggleAudioClip(Sound.toggle)
    for _, name in ipairs({ "ClickButton", "ResetButton" }) do
        ui:GetWidget(name, HE.Button).onClick:AddListener(function()
            Audio.PlaySound(Sound.button)
        end)
    end
    toggle.onValueChanged:AddListener(function(on)
        apply(on, slider.value)
        Audio.PlaySound(Sound.toggle)
    end)
    slider.onValueChanged:AddListener(function(value)
        apply(toggle.isOn, value)
    end)
    apply(toggle.isOn, slider.value)
    Audio.PlayMusic(Sound.music, 1)
end

return Sound
