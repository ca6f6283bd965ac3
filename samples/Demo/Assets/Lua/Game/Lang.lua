-- The game's two languages. Every module adds its own texts with Lang.Add at load, so no module
-- has to know another's keys; Lang.T looks a key up in the current language (English when a text
-- is missing, the key itself when the key is unknown) and formats the rest of the arguments into it.
-- The choice is kept in the player's preferences ("lang").
local PlayerPrefs = CS.HostEngine.PlayerPrefs

local Lang = { current = "zh", codes = { "zh", "en" }, texts = {}, listeners = {} }

local saved = PlayerPrefs.GetString("lang", "")
if saved == "zh" or saved == "en" then
    Lang.current = saved
end

--- Adds texts: { key = { zh = "…", en = "…" }, … }; a key added twice keeps the later texts.
function Lang.Add(texts)
    for key, pair in pairs(texts) do
        Lang.texts[key] = pair
    end
end

--- The text of `key` in the current language, with string.format's arguments applied.
function Lang.T(key, ...)
    local pair = Lang.texts[key]
    local text = pair and (pair[Lang.current] or pair.en) or key
    if select("#", ...) > 0 then
        return string.format(text, ...)
    end
    return text
end

--- Picks the Chinese or the English text of a record sent by the server ({ name, nameZh } and the like).
function Lang.Pick(english, chinese)
    if Lang.current == "zh" and chinese ~= nil and chinese ~= "" then
        return chinese
    end
    return english
end

--- Switches the language ("zh" or "en"), saves the choice and tells every listener.
function Lang.Set(code)
    if code ~= "zh" and code ~= "en" then
        error("Lang.Set: unknown language " .. tostring(code) .. " (zh or en)", 2)
    end
    if code == Lang.current then
        return
    end
    Lang.current = code
    PlayerPrefs.SetString("lang", code)
    PlayerPrefs.Save()
    for _, listener in ipairs(Lang.listeners) do
        listener(code)
    end
end

--- Calls `listener(code)` after every language switch; returns a function that removes it again.
function Lang.Listen(listener)
    table.insert(Lang.listeners, listener)
    return function()
        for i, l in ipairs(Lang.listeners) do
            if l == listener then
                table.remove(Lang.listeners, i)
                return
            end
        end
    end
end

return Lang
