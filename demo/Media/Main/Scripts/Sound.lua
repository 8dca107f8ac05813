-- The demo's sound: the music of each place, the battle's effects, and the switches for music and sounds,
-- remembered as device preferences. Everything plays through the framework's audio manager; a sound that
-- cannot play (switched off, no device, missing content) simply gives 0.

local Sound = {}

local MUSIC_OFF, SOUNDS_OFF = "demo_music_off", "demo_sounds_off"
local MUSIC_VOLUME = 0.6
local WINDOW = "SoundWindow"

-- The town shares the menu's track.
Sound.music = { menu = "Main/Audio/Music/Menu.prefab", town = "Main/Audio/Music/Menu.prefab", battle = "Main/Audio/Music/Battle.prefab" }
Sound.effects = {
    hit = "Main/Audio/Sfx/Hit.prefab",
    skill = "Main/Audio/Sfx/Skill.prefab",
    death = "Main/Audio/Sfx/Death.prefab",
}

local function log(text) cs.Logger.LogEx("demo", text) end

-- Applies the remembered switches (both on until the player turns one off).
function Sound.Init()
    local audio = cs.AudioManager.Get()
    audio.BGMEnabled = cs.Utility.GetIntData(MUSIC_OFF) == 0
    audio.ClickAduioEnabled = cs.Utility.GetIntData(SOUNDS_OFF) == 0
    log(string.format("sound: music %s, sounds %s", audio.BGMEnabled and "on" or "off", audio.ClickAduioEnabled and "on" or "off"))
end

-- Hands the music over to the place's track; remembered, so switching music back on resumes it.
function Sound.Music(place)
    Sound.place = place
    if cs.AudioManager.Get().BGMEnabled then
        cs.AudioManager.Get():PlayBGM(Sound.music[place], true, MUSIC_VOLUME)
        log("music " .. place)
    end
end

function Sound.Effect(name, volume)
    return cs.AudioManager.Get():PlayAudio(Sound.effects[name], false, volume or 1)
end

function Sound.SetMusic(on)
    cs.Utility.SaveIntData(MUSIC_OFF, on and 0 or 1)
    cs.AudioManager.Get().BGMEnabled = on
    if on and Sound.place ~= nil then Sound.Music(Sound.place) end
    log("music switched " .. (on and "on" or "off"))
end

function Sound.SetSounds(on)
    cs.Utility.SaveIntData(SOUNDS_OFF, on and 0 or 1)
    cs.AudioManager.Get().ClickAduioEnabled = on
    log("sounds switched " .. (on and "on" or "off"))
end

-- The two switches as a window under the settings; Windows is the demo's window helper.
function Sound.OpenSettings(Windows)
    local win = Windows.Open(WINDOW, { [5] = "sound_title" })
    if win == nil then return end
    local function show()
        local audio = cs.AudioManager.Get()
        Windows.SetText(win, 101, cs.TR.Value(audio.BGMEnabled and "sound_music_on" or "sound_music_off"))
        Windows.SetText(win, 102, cs.TR.Value(audio.ClickAduioEnabled and "sound_effects_on" or "sound_effects_off"))
    end
    show()
    Windows.OnClick(win, 1, function() Sound.SetMusic(not cs.AudioManager.Get().BGMEnabled); show() end)
    Windows.OnClick(win, 2, function() Sound.SetSounds(not cs.AudioManager.Get().ClickAduioEnabled); show() end)
    Sound.refresh = show
end

function Sound.CloseSettings(Windows)
    Windows.Close(WINDOW)
    Sound.refresh = nil
end

return Sound
