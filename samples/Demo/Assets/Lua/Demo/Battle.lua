-- The "Battle" demo: the key B opens the scene "Battle" from its own bundle (Arts/Scenes/Battle.scene,
-- bundle "scenes@battle") through the scene manager, over the start scene, and closes it again. While
-- it is open the demo panel and the start scene's camera and light step aside and the shell's world
-- managers drive everything: the hero is a Character over an animated figure (the scene holds the
-- parts of Arts/Prefabs/Hero/Hero.prefab; its Animator plays Arts/Animations/Hero/Hero.controller)
-- that idles, walks the scene's navigation mesh to the ground point tapped and swings its sword with
-- each bolt it fires, a buff glows on the figure's head, monsters scattered with a RandomPositionGenerator
-- chase it with MoveToTransform, its bolts fly at the nearest monster (or at a clicked crate) and
-- burst where they land, the camera rig follows the hero (drag pans it, pinch or the wheel zooms), and
-- a sky SpriteBackground fills the view behind the arena. A attacks, M or Escape closes the scene; the
-- gestures and keys come through the hooks of Demo/Controls. The scene, camera rig, walking and
-- firing are Game/Arena's, shared with the game's own battle.
local HE = CS.HostEngine
local VV = CS.VuziVevide
local Debug = HE.Debug
local IsNull = VV.HostEngineExtensions.IsNull
local Controls = require("Demo/Controls")
local Arena = require("Game/Arena")

local Battle = { state = "closed", panel = nil }

local HeroSpeed, MonsterSpeed = 4, 1.6
-- Monsters appear (and are thrown back to) this far from the hero at least.
local SpawnClearance = 5

-- Every crate and monster gets a script object, so the camera's ray cast and the bolts can name it.
local function tagCrates(arena)
    local crates = arena:Find("Crates")
    if crates == nil then return end
    local t = crates.transform
    for i = 0, t.childCount - 1 do
        local crate = t:GetChild(i).gameObject
        crate:SetLuaObject({ kind = "crate", name = crate.name, gameObject = crate, picks = 0 })
    end
end

local function scatter(monster)
    monster.character:SetPosition(Battle.arena:SpawnPoint(SpawnClearance), 2)
end

local function chase(monster)
    monster.chasing = true
    monster.character:MoveToTransform(Battle.hero.transform, MonsterSpeed, 1.3, function(arrived)
        monster.chasing = false
        -- Caught up: a pause before the next chase; refused or stopped: try again soon.
        monster.rest = arrived and 1.2 or 0.4
    end)
end

local function spawnMonsters(arena)
    local root = arena:Find("Monsters").transform
    arena:ResetSpawns(root.childCount)
    Battle.monsters = {}
    for i = 0, root.childCount - 1 do
        local go = root:GetChild(i).gameObject
        go:SetActive(true)
        local monster = { kind = "monster", name = go.name, gameObject = go, character = go:GetComponent(VV.Character), rest = 0.5 * i, hits = 0 }
        monster.character:SetDefaultAnimation("Idle", "Walk")
        go:SetLuaObject(monster)
        scatter(monster)
        Battle.monsters[#Battle.monsters + 1] = monster
    end
    Debug.Log(string.format("Demo: Battle spawned %d monsters", #Battle.monsters))
end

local function hit(monster)
    monster.hits = monster.hits + 1
    Debug.Log(string.format("Demo: Battle hit %s (%d)", monster.name, monster.hits))
    -- A hit monster is thrown back to a fresh spot of the spawn area.
    monster.character:StopMove()
    scatter(monster)
end

local function fireAt(monster)
    Battle.arena:Fire(monster.gameObject.transform, function() hit(monster) end)
end

-- A press on a crate picks it and one on a monster shoots it; the ground is left to the tap, which walks.
local function pick(screen)
    local target = Battle.arena:Pick(screen)
    if target ~= nil and target.kind == "crate" then
        target.picks = target.picks + 1
        Debug.Log(string.format("Demo: Battle picked %s (%d)", target.name, target.picks))
        Battle.arena:Fire(target.gameObject.transform)
        return true
    elseif target ~= nil and target.kind == "monster" then
        fireAt(target)
        return true
    end
    return false
end

local function click()
    local mouse = HE.Input.mousePosition
    pick(HE.Vector2(mouse.x, mouse.y))
end

-- True when a crate or a monster lies under the screen point (a press there picked it already).
local function onPickable(screen)
    local target = Battle.arena:Pick(screen)
    return target ~= nil and (target.kind == "crate" or target.kind == "monster")
end

-- Controls' hooks while the scene is open: tap walks, drag pans, pinch (or the wheel) zooms, A attacks,
-- M or Escape closes the scene.
local function onTap(g)
    if onPickable(g.position) then return end
    Battle.arena:Walk(g, HeroSpeed, function(arrived)
        if arrived then Debug.Log("Demo: Battle hero arrived") end
    end)
end

local function onDrag(_, delta) Battle.arena:Pan(delta) end

local function onPinch(g) Battle.arena:Zoom(g) end

local function onAttack()
    local target = Battle.arena:Nearest(Battle.monsters)
    if target ~= nil then
        fireAt(target)
    else
        Battle.hero:PlayAnimator(Arena.AttackState)
    end
end

local function hook(on)
    Controls.onTap = on and onTap or nil
    Controls.onDrag = on and onDrag or nil
    Controls.onPinch = on and onPinch or nil
    Controls.onAttack = on and onAttack or nil
    Controls.onMenu = on and Battle.Close or nil
end

local function run(arena)
    local t, shotClock = 0, 0
    Arena.Every(function() return Battle.state == "open" end, function(dt)
        t = t + dt
        if Battle.monsters == nil and t > 1.5 then spawnMonsters(arena) end
        for _, monster in ipairs(Battle.monsters or {}) do
            if not monster.chasing then
                monster.rest = monster.rest - dt
                if monster.rest <= 0 then chase(monster) end
            end
        end
        shotClock = shotClock + dt
        if Battle.monsters ~= nil and shotClock > 1.6 then
            shotClock = 0
            local target = arena:Nearest(Battle.monsters)
            if target ~= nil then fireAt(target) end
        end
        if HE.Input.GetMouseButtonDown(0) then click() end
    end)
end

function Battle.Open()
    if Battle.state ~= "closed" then return end
    Battle.state = "opening"
    local ui = Battle.panel and Battle.panel.ui
    local aside = (ui ~= nil and not IsNull(ui)) and { ui.gameObject } or {}
    Arena.Open({ aside = aside }, function(arena)
        if arena == nil then
            Debug.LogWarning("Demo: the Battle scene could not be opened")
            Battle.state = "closed"
            return
        end
        Battle.arena, Battle.hero = arena, arena.hero
        tagCrates(arena)
        hook(true)
        Battle.state = "open"
        Debug.Log("Demo: Battle opened from its bundle")
        run(arena)
    end)
end

function Battle.Close()
    if Battle.state ~= "open" then return end
    Battle.state = "closing"
    hook(false)
    local arena = Battle.arena
    Battle.arena, Battle.hero, Battle.monsters = nil, nil, nil
    arena:Close(function()
        Battle.state = "closed"
        Debug.Log("Demo: Battle closed")
    end)
end

-- Watches the key B for the rest of the run; `panel` is the demo panel module, put aside while the scene shows.
function Battle.Install(panel)
    Battle.panel = panel
    VV.LuaManager.StartCoroutine(HE.Lua.LuaRoutine(function()
        while true do
            if HE.Input.GetKeyDown(HE.KeyCode.B) then
                if Battle.state == "closed" then Battle.Open() elseif Battle.state == "open" then Battle.Close() end
            end
            coroutine.yield()
        end
    end))
end

return Battle
