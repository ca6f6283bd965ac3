-- The demo's sound: background music from the content, the global click clips the panel's
-- controls play by themselves (through their extensions), and the volumes driven by the panel's
-- "Sound" toggle and volume slider. Both volumes start at 0 in the shell, so nothing is heard
-- until Start sets them from the panel's values.
local VV = CS.VuziVevide
local Audio = VV.AudioManager

local Sound = {
    music = "Assets/Arts/Audios/Music/Theme.wav",
    button = "Assets/Arts/Audios/Sound/Button.wav",
    toggle = "Assets/Arts/Audios/Sound/Toggle.wav",
    -- The music sits under the clicks.
    musicShare = 0.6,
}

--- Sets the sound and music volumes: off, or the slider's value out of 100.
function Sound.Apply(on, value)
    local level = on and math.max(0, math.min(1, (tonumber(value) or 0) / 100)) or 0
    Audio.SetSoundVolume(level)
    Audio.SetMusicVolume(level * Sound.musicShare)
end

--- Sets the global click clips, the volumes and starts the music.
function Sound.Start(on, value)
    -- Buttons, toggles and toggle groups play these unless they have a clip of their own.
    VV.SettingManager.SetButtonAudioClip(Sound.button)
    VV.SettingManager.SetToggleAudioClip(Sound.toggle)
    Sound.Apply(on, value)
    Audio.PlayMusic(Sound.music, 1)
end

return Sound
