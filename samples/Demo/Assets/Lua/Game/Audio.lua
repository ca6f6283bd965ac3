-- The game's music and sound effects. The music and sound volumes (0–1) are the settings panel's
-- two sliders and are kept in the player's preferences ("musicVolume", "soundVolume"); buttons and
-- toggles click by themselves through the shell's global clips.
local VV = CS.VuziVevide
local PlayerPrefs = CS.HostEngine.PlayerPrefs
local AudioManager = VV.AudioManager
local Debug = CS.HostEngine.Debug

local Audio = {
    music = {
        lobby = "Assets/Arts/Audios/Music/Theme.wav",
        battle = "Assets/Arts/Audios/Music/Battle.wav",
    },
    sounds = {
        click = "Assets/Arts/Audios/Sound/Button.wav",
        toggle = "Assets/Arts/Audios/Sound/Toggle.wav",
        coin = "Assets/Arts/Audios/Sound/Coin.wav",
        shoot = "Assets/Arts/Audios/Sound/Shoot.wav",
        hit = "Assets/Arts/Audios/Sound/Hit.wav",
        hurt = "Assets/Arts/Audios/Sound/Hurt.wav",
        win = "Assets/Arts/Audios/Sound/Win.wav",
        lose = "Assets/Arts/Audios/Sound/Lose.wav",
    },
    musicVolume = PlayerPrefs.GetFloat("musicVolume", 0.6),
    soundVolume = PlayerPrefs.GetFloat("soundVolume", 0.8),
    playing = nil,
}

local function clamp01(v)
    return math.max(0, math.min(1, tonumber(v) or 0))
end

--- Sets the global click clips and the volumes; once at the start of the game.
function Audio.Start()
    VV.SettingManager.SetButtonAudioClip(Audio.sounds.click)
    VV.SettingManager.SetToggleAudioClip(Audio.sounds.toggle)
    AudioManager.SetMusicVolume(Audio.musicVolume)
    AudioManager.SetSoundVolume(Audio.soundVolume)
end

--- Plays the track `name` ("lobby" or "battle"); nothing when it is already playing.
function Audio.PlayMusic(name)
    local path = Audio.music[name]
    if path == nil then
        Debug.LogWarning("Game: no music named " .. tostring(name))
        return
    end
    if Audio.playing == name then
        return
    end
    Audio.playing = name
    AudioManager.PlayMusic(path, 1)
end

--- Plays the sound effect `name` (a key of Audio.sounds) once.
function Audio.Play(name)
    local path = Audio.sounds[name]
    if path == nil then
        Debug.LogWarning("Game: no sound named " .. tostring(name))
        return
    end
    AudioManager.PlaySound(path, false, 1)
end

--- Sets and saves the music volume (0–1).
function Audio.SetMusicVolume(v)
    Audio.musicVolume = clamp01(v)
    AudioManager.SetMusicVolume(Audio.musicVolume)
    PlayerPrefs.SetFloat("musicVolume", Audio.musicVolume)
    PlayerPrefs.Save()
end

--- Sets and saves the sound-effect volume (0–1).
function Audio.SetSoundVolume(v)
    Audio.soundVolume = clamp01(v)
    AudioManager.SetSoundVolume(Audio.soundVolume)
    PlayerPrefs.SetFloat("soundVolume", Audio.soundVolume)
    PlayerPrefs.Save()
end

return Audio
