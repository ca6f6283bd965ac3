-- The game's battle: the arena (Game/Arena) with its music, monsters that come in waves from random
-- points of the spawn area and chase the hero, a hero who fires a bolt at the nearest monster about
-- every second on its own while it stands (a person steers: a tap on the ground walks there, a tap on a monster
-- shoots it), health bars over every unit and damage numbers where hits land (Game/Hud). All monsters
-- dead wins, the hero's health at 0 loses; the outcome goes to the server (Net.BattleResult), the
-- result panel shows the rewards, and its continue closes the arena and returns to the lobby.
local HE = CS.HostEngine
local VV = CS.VuziVevide
local Debug = HE.Debug
local IsNull = VV.HostEngineExtensions.IsNull
local InputManager = VV.InputManager
local Arena = require("Game/Arena")
local Audio = require("Game/Audio")
local Hud = require("Game/Hud")
local Ui = require("Game/Ui")

local Battle = {
    -- closed → opening → open → over (the result is showing) → closing → closed
    state = "closed",
    -- The rules; a test or a tuning pass may change them before Open.
    heroHp = 120,
    heroSpeed = 4.5,
    fireInterval = 1.2,
    -- Slower than this (units a second) the hero counts as standing, and fires on its own.
    standingSpeed = 0.5,
    fireRange = 16,
    boltDamage = 10,
    touchDamage = 8,
    touchRange = 1.6,
    touchInterval = 1.2,
    firstWave = 1.0,
    waveGap = 1.5,
    resultDelay = 1.2,
    -- How long the result waits for the server before it shows without rewards.
    resultTimeout = 8,
    waves = { { "grunt", "grunt", "grunt" }, { "grunt", "brute", "grunt" }, { "brute", "grunt" } },
    kinds = {
        grunt = { prefab = "Assets/Arts/Prefabs/Battle/Monster.prefab", hp = 20, speed = 3.0, bar = 56 },
        brute = { prefab = "Assets/Arts/Prefabs/Battle/Brute.prefab", hp = 30, speed = 2.2, bar = 72 },
    },
}

-- Spawned monsters keep this far from the hero, so none appears on top of it.
local SpawnClearance = 6
local ChaseStop = 1.1

-- The battle in progress: { arena, hero, hp, monsters, total, kills, seconds, wave, ... }.
local fight = nil

local function total()
    local n = 0
    for _, wave in ipairs(Battle.waves) do n = n + #wave end
    return n
end

local function alive(monster)
    return not monster.dead and not IsNull(monster.gameObject)
end

local function chase(monster)
    monster.chasing = true
    local ok = pcall(function()
        monster.character:MoveToTransform(fight.hero.transform, monster.speed, ChaseStop, function(arrived)
            monster.chasing = false
            -- Caught up: a short pause before following again; refused or stopped: try again soon.
            monster.rest = arrived and 0.5 or 0.3
        end)
    end)
    if not ok then
        monster.chasing, monster.rest = false, 0.3
    end
end

local spawnOne

local function spawn(kindName, index)
    local ok, problem = pcall(spawnOne, kindName, index)
    if not ok or problem == false then
        -- One that could not come is not waited for: the battle can still be won.
        Debug.LogWarning("Game: a " .. tostring(kindName) .. " could not be spawned: " .. tostring(problem))
        fight.total = fight.total - 1
        Hud.SetKills(fight.kills, fight.total)
    end
end

spawnOne = function(kindName, index)
    local kind = Battle.kinds[kindName]
    local go = VV.ResourceManager.LoadPrefab(kind.prefab, fight.monsterRoot)
    if go == nil then return false end
    fight.spawned = fight.spawned + 1
    go.name = string.format("Monster%d", fight.spawned)
    local character = go:GetComponent(VV.Character)
    local monster = {
        kind = "monster", name = go.name, gameObject = go, character = character,
        hp = kind.hp, maxHp = kind.hp, speed = kind.speed,
        rest = 0.2 + 0.3 * index, touch = 0.6, incoming = 0,
    }
    go:SetLuaObject(monster)
    character:SetPosition(fight.arena:SpawnPoint(SpawnClearance), 2)
    monster.core = character:GetChildByName("Core")
    monster.bar = Hud.AddBar(go.transform, "Top", "danger", kind.bar)
    fight.arena:Burst(monster.core.position)
    fight.monsters[#fight.monsters + 1] = monster
end

local function spawnWave()
    fight.wave = fight.wave + 1
    local wave = Battle.waves[fight.wave]
    fight.arena:ResetSpawns(#wave)
    for i, kindName in ipairs(wave) do spawn(kindName, i - 1) end
    -- The hero's bar stays over the monsters' bars where they crowd it.
    if fight.heroBar ~= nil and not IsNull(fight.heroBar) then fight.heroBar.transform:SetAsLastSibling() end
    Hud.Wave(fight.wave)
end

local function finish(won)
    fight.over = true
    Battle.state = "over"
    for _, monster in ipairs(fight.monsters) do
        if alive(monster) then monster.character:StopMove() end
    end
    fight.hero:StopMove()
    local seconds = math.floor(fight.seconds + 0.5)
    Audio.Play(won and "win" or "lose")
    if won then
        Debug.Log(string.format("Game: battle won in %d s", seconds))
    else
        Debug.Log("Game: battle lost")
    end
    local outcome = { won = won, kills = fight.kills, seconds = seconds }
    local current = fight
    local shown = false
    -- Without an answer (no server, a failed call) the result shows with no rewards, and says so.
    local function show(rewards)
        if shown or fight ~= current then return end
        shown = true
        -- The display's layer lies over the popups': it fades out as the result comes in.
        Hud.Close()
        require("Game/Result").Open(outcome, rewards, Battle.Close)
    end
    -- A moment to see the last burst, then the server's rewards and the result panel.
    local wait = 0
    Arena.Every(function() return not shown and fight == current end, function(dt)
        wait = wait + dt
        if wait >= Battle.resultDelay and not current.asked then
            current.asked = true
            require("Game/Net").BattleResult(outcome, function(rewards) show(rewards) end)
        end
        if wait >= Battle.resultDelay + Battle.resultTimeout then
            Debug.LogWarning("Game: no battle rewards from the server")
            show(nil)
        end
    end)
end

local function kill(monster)
    monster.dead = true
    -- The count comes first: a monster whose object cannot be reached any more still counts.
    pcall(function()
        monster.character:StopMove()
        monster.gameObject:SetLuaObjectNull()
    end)
    Hud.RemoveBar(monster.bar)
    pcall(function() fight.arena:Burst(monster.core.position) end)
    fight.kills = fight.kills + 1
    Debug.Log(string.format("Game: monster killed (%d of %d)", fight.kills, fight.total))
    Hud.SetKills(fight.kills, fight.total)
    Audio.Play("coin")
    -- It shrinks away, then goes (at once when it cannot be tweened).
    local go = monster.gameObject
    local shrunk = pcall(function()
        local t = go.transform
        t:TweenLocalScale(HE.Vector3(0.05, 0.05, 0.05), 0.25):SetEase(HE.Ease.BackIn):SetTarget(t):OnComplete(function()
            if not IsNull(go) then go:Destroy() end
        end)
    end)
    if not shrunk and not IsNull(go) then go:Destroy() end
    if fight.kills >= fight.total then finish(true) end
end

local function damage(monster, amount)
    if not alive(monster) or fight.over then return end
    monster.hp = monster.hp - amount
    Audio.Play("hit")
    Hud.Damage(monster.character:GetChildPosition("Top"), string.format("-%d", amount), "accent")
    Hud.SetBar(monster.bar, monster.hp / monster.maxHp)
    if monster.hp <= 0 then kill(monster) end
end

local function hurt(amount)
    if fight.over then return end
    fight.hp = math.max(0, fight.hp - amount)
    Audio.Play("hurt")
    Hud.SetHp(fight.hp, Battle.heroHp)
    Hud.SetBar(fight.heroBar, fight.hp / Battle.heroHp)
    Hud.Damage(fight.hero:GetChildPosition("Top"), string.format("-%d", amount), "danger")
    if fight.hp <= 0 then finish(false) end
end

-- A bolt at a monster; a monster that bolts already in flight will kill is not aimed at again.
local function fireAt(monster)
    monster.incoming = monster.incoming + 1
    Audio.Play("shoot")
    local current = fight
    fight.arena:Fire(monster.core, function()
        monster.incoming = monster.incoming - 1
        if fight == current then damage(monster, Battle.boltDamage) end
    end, function()
        -- Not landed: the monster may be aimed at again.
        monster.incoming = monster.incoming - 1
    end)
end

local function doomed(monster)
    return not alive(monster) or monster.incoming * Battle.boltDamage >= monster.hp
end

local function step(dt)
    fight.seconds = fight.seconds + dt
    Hud.SetTime(fight.seconds)
    local living = 0
    for _, monster in ipairs(fight.monsters) do
        if alive(monster) then
            living = living + 1
            if not monster.chasing then
                monster.rest = monster.rest - dt
                if monster.rest <= 0 then chase(monster) end
            end
            monster.touch = monster.touch - dt
            local at = Arena.Where(monster.gameObject)
            -- A monster that cannot be found for a while (Arena.Where) is taken off the field.
            monster.unseen = at == nil and (monster.unseen or 0) + dt or 0
            if monster.unseen > 1 then
                Debug.LogWarning("Game: " .. monster.name .. " could not be found and leaves the field")
                kill(monster)
                if fight.over then return end
            elseif at ~= nil and monster.touch <= 0 and fight.hero:GetDistance2(at) <= Battle.touchRange then
                monster.touch = Battle.touchInterval
                hurt(Battle.touchDamage)
                if fight.over then return end
            end
        end
    end
    -- Every wave in and none left (one that could not spawn is not waited for): won.
    if living == 0 and fight.wave >= #Battle.waves and fight.kills >= fight.total then
        finish(true)
        return
    end
    -- The next wave comes a little after the last one is cleared.
    if living == 0 and fight.wave < #Battle.waves then
        fight.waveClock = fight.waveClock + dt
        if fight.waveClock >= (fight.wave == 0 and Battle.firstWave or Battle.waveGap) then
            fight.waveClock = 0
            spawnWave()
        end
    end
    -- The hero aims only while standing: walking through a crowd leaves it to the monsters.
    local here = fight.hero.transform.position
    local last = fight.lastPosition or here
    fight.lastPosition = here
    local dx, dz = here.x - last.x, here.z - last.z
    fight.walking = dt > 0 and (dx * dx + dz * dz) > (Battle.standingSpeed * dt) ^ 2
    if not fight.walking then fight.shotClock = fight.shotClock + dt end
    if fight.shotClock >= Battle.fireInterval then
        local target = fight.arena:Nearest(fight.monsters, Battle.fireRange, doomed)
        if target ~= nil then
            fight.shotClock = 0
            fireAt(target)
        end
    end
end

-- A tap on a monster shoots it (and restarts the hero's own firing clock); anywhere else on the
-- ground walks there.
local function onTap(g)
    local target = fight.arena:Pick(g.position)
    if target ~= nil and target.kind == "monster" and alive(target) then
        fight.shotClock = 0
        fireAt(target)
        return
    end
    fight.arena:Walk(g, Battle.heroSpeed, function(arrived)
        if arrived then Debug.Log("Game: hero arrived") end
    end)
end

-- The gestures are listened to once per script run (a restart drops the listeners); they act only
-- while a battle is open.
local listening = false
local lastDrag = nil

local function listen()
    if listening then return end
    listening = true
    InputManager.tap:AddEndListener(function(g)
        if Battle.state == "open" then onTap(g) end
    end)
    InputManager.drag:AddBeginListener(function(g) lastDrag = g.position end)
    InputManager.drag:AddUpdateListener(function(g)
        local p = g.position
        if Battle.state == "open" and lastDrag ~= nil then fight.arena:Pan(p - lastDrag) end
        lastDrag = p
    end)
    InputManager.drag:AddEndListener(function() lastDrag = nil end)
    InputManager.pinch:AddUpdateListener(function(g)
        if Battle.state == "open" then fight.arena:Zoom(g) end
    end)
end

-- The lobby's screen layer steps aside while the arena shows (the result opens in the popup layer,
-- over the arena).
local function screens(on)
    local layer = VV.UIManager.GetLayer(Ui.layers.screens)
    if layer ~= nil and layer ~= VV.UIManager.canvasTransform then layer.gameObject:SetActive(on) end
end

--- Opens the battle (the lobby's battle button, through App).
function Battle.Open()
    if Battle.state ~= "closed" then return end
    Battle.state = "opening"
    listen()
    Arena.Open({}, function(arena)
        if arena == nil then
            Debug.LogWarning("Game: the battle scene could not be opened")
            Battle.state = "closed"
            require("Game/App").Go("lobby")
            return
        end
        screens(false)
        fight = {
            arena = arena, hero = arena.hero, hp = Battle.heroHp, monsters = {}, total = total(),
            kills = 0, spawned = 0, seconds = 0, wave = 0, waveClock = 0, shotClock = 0,
            monsterRoot = arena:Find("Monsters").transform,
        }
        Audio.PlayMusic("battle")
        Hud.Open(fight.total, Battle.heroHp)
        fight.heroBar = Hud.AddBar(arena.hero.transform, "Top", "good", 84)
        Battle.state = "open"
        Debug.Log("Game: battle started")
        local current = fight
        Arena.Every(function() return fight == current and Battle.state == "open" end, step)
    end)
end

--- Closes the arena and its display and goes back to the lobby (the result's continue).
function Battle.Close()
    if Battle.state ~= "open" and Battle.state ~= "over" then return end
    Battle.state = "closing"
    local arena = fight.arena
    fight = nil
    Hud.Close()
    arena:Close(function()
        Battle.state = "closed"
        screens(true)
        Debug.Log("Game: battle closed")
        Audio.PlayMusic("lobby")
        require("Game/App").Go("lobby")
    end)
end

--- What a test or the display may read about the battle in progress (nil when none).
function Battle.Current()
    return fight
end

return Battle
