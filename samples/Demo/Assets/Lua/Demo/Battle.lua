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
-- gestures and keys come through the hooks of Demo/Controls.
local HE = CS.HostEngine
local VV = CS.VuziVevide
local Debug = HE.Debug
local SceneManager = VV.SceneManager
local CameraManager = VV.CameraManager
local IsNull = VV.HostEngineExtensions.IsNull
local Controls = require("Demo/Controls")

local Battle = { state = "closed", panel = nil }

local SceneName = "Battle"
local Bolt = "Assets/Arts/Prefabs/Battle/Bolt.prefab"
local Burst = "Assets/Arts/Prefabs/Battle/Burst.prefab"
local Glow = "Assets/Arts/Prefabs/Battle/Glow.prefab"
local GlowBuff = 1
-- The states of the figure's controller (Hero.controller).
local IdleState, WalkState, AttackState = "Idle", "Walk", "Attack"
local HeroSpeed, MonsterSpeed = 4, 1.6
local FollowOffset = HE.Vector3(0, 10.5, -12)

-- Start-scene objects that the scene puts aside while it shows: the default camera and light, the
-- spinning cube, and the demo panel.
local aside = {}

local function putAside(on)
    if on then
        aside = {}
        for _, name in ipairs({ "Main Camera", "Directional Light", "Demo Cube" }) do
            local go = HE.GameObject.Find(name)
            if go ~= nil then
                go:SetActive(false)
                aside[#aside + 1] = go
            end
        end
        local ui = Battle.panel and Battle.panel.ui
        if ui ~= nil and not IsNull(ui) then
            ui.gameObject:SetActive(false)
            aside[#aside + 1] = ui.gameObject
        end
    else
        for _, go in ipairs(aside) do
            if not IsNull(go) then go:SetActive(true) end
        end
        aside = {}
    end
end

-- Every crate and monster gets a script object, so the camera's ray cast and the bolts can name it.
local function tagCrates(scene)
    local crates = scene:FindGameObject("Crates")
    if crates == nil then return end
    local t = crates.transform
    for i = 0, t.childCount - 1 do
        local crate = t:GetChild(i).gameObject
        crate:SetLuaObject({ kind = "crate", name = crate.name, gameObject = crate, picks = 0 })
    end
end

local function burst(point)
    SceneManager.PlayEffect(Burst, point, HE.Quaternion.identity, 0, nil)
end

-- A bolt from the hero's head to a transform; it bursts where it lands.
local function fire(target, onHit)
    local hero = Battle.hero
    -- The controller's one-shot: the Character returns to idle or walk when its clip ends.
    hero:PlayAnimator(AttackState)
    hero:PlayProjectileEffect(Bolt, hero:GetChildPosition("Head"), target, 12, 0.3, nil, function(arrived)
        if arrived and not IsNull(target) then
            burst(target.position + HE.Vector3(0, 0.5, 0))
            if onHit then onHit() end
        end
    end)
end

local function scatter(monster)
    local point = Battle.spawns:RandomPosition()
    monster.character:SetPosition(point, 2)
end

local function chase(monster)
    monster.chasing = true
    monster.character:MoveToTransform(Battle.hero.transform, MonsterSpeed, 1.3, function(arrived)
        monster.chasing = false
        -- Caught up: a pause before the next chase; refused or stopped: try again soon.
        monster.rest = arrived and 1.2 or 0.4
    end)
end

local function spawnMonsters(scene)
    local area = scene:FindGameObject("Spawn Area"):GetComponent(HE.BoxCollider)
    Battle.spawns = VV.RandomPositionGenerator(area)
    local root = scene:FindGameObject("Monsters").transform
    Battle.spawns:Reset(0.3, root.childCount)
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

local function nearestMonster()
    local best, bestDistance = nil, math.huge
    for _, monster in ipairs(Battle.monsters or {}) do
        local d = Battle.hero:GetDistance2(monster.gameObject.transform.position)
        if d < bestDistance then best, bestDistance = monster, d end
    end
    return best
end

-- A press on a crate picks it and one on a monster shoots it; the ground is left to the tap, which walks.
local function pick(screen)
    local target = CameraManager.Raycast(screen, 200, -1)
    if type(target) == "table" and target.kind == "crate" then
        target.picks = target.picks + 1
        Debug.Log(string.format("Demo: Battle picked %s (%d)", target.name, target.picks))
        fire(target.gameObject.transform)
        return true
    elseif type(target) == "table" and target.kind == "monster" then
        fire(target.gameObject.transform, function() hit(target) end)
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
    local target = CameraManager.Raycast(screen, 200, -1)
    return type(target) == "table" and (target.kind == "crate" or target.kind == "monster")
end

-- The camera rig: the follow offset is the authored one scaled by the zoom, plus the drag's pan.
local view = { zoom = 1, panX = 0, panZ = 0 }
local PanPerPixel, PanLimit, ZoomMin, ZoomMax = 0.03, 8, 0.45, 1.8

local function applyView()
    local o = FollowOffset * view.zoom
    CameraManager.SetTransposerFollowOffset(HE.Vector3(o.x + view.panX, o.y, o.z + view.panZ))
end

local function clamp(v, lo, hi) return math.max(lo, math.min(hi, v)) end

-- Controls' hooks while the scene is open: tap walks, drag pans, pinch (or the wheel) zooms, A attacks,
-- M or Escape closes the scene.
local function onTap(g)
    if onPickable(g.position) then return end
    local ok, point = g:TryGetNavPosition(500, -1)
    if not ok then return end
    Battle.hero:MoveToPosition(point, HeroSpeed, 0.1, function(arrived)
        if arrived then Debug.Log("Demo: Battle hero arrived") end
    end)
end

local function onDrag(_, delta)
    -- The ground follows the finger: the camera moves against the drag.
    view.panX = clamp(view.panX - delta.x * PanPerPixel * view.zoom, -PanLimit, PanLimit)
    view.panZ = clamp(view.panZ - delta.y * PanPerPixel * view.zoom, -PanLimit, PanLimit)
    applyView()
end

local function onPinch(g)
    -- Fingers apart (or the wheel forward) zoom in: the offset shrinks by the distance's ratio.
    local now = g.pinchDistance
    local before = now - g.pinchDelta
    if now <= 0 or before <= 0 then return end
    view.zoom = clamp(view.zoom * before / now, ZoomMin, ZoomMax)
    applyView()
end

local function onAttack()
    local target = nearestMonster()
    if target ~= nil then
        fire(target.gameObject.transform, function() hit(target) end)
    else
        Battle.hero:PlayAnimator(AttackState)
    end
end

local function hook(on)
    Controls.onTap = on and onTap or nil
    Controls.onDrag = on and onDrag or nil
    Controls.onPinch = on and onPinch or nil
    Controls.onAttack = on and onAttack or nil
    Controls.onMenu = on and Battle.Close or nil
end

local function run(scene)
    local t, shotClock = 0, 0
    while Battle.state == "open" do
        local dt = HE.Time.deltaTime
        t = t + dt
        if Battle.monsters == nil and t > 1.5 then spawnMonsters(scene) end
        for _, monster in ipairs(Battle.monsters or {}) do
            if not monster.chasing then
                monster.rest = monster.rest - dt
                if monster.rest <= 0 then chase(monster) end
            end
        end
        shotClock = shotClock + dt
        if Battle.monsters ~= nil and shotClock > 1.6 then
            shotClock = 0
            local target = nearestMonster()
            if target ~= nil then fire(target.gameObject.transform, function() hit(target) end) end
        end
        if HE.Input.GetMouseButtonDown(0) then click() end
        coroutine.yield()
    end
end

function Battle.Open()
    if Battle.state ~= "closed" then return end
    Battle.state = "opening"
    SceneManager.LoadScene(SceneName, true, function(scene)
        if scene == nil then
            Debug.LogWarning("Demo: the Battle scene could not be opened")
            Battle.state = "closed"
            return
        end
        Battle.scene = scene
        putAside(true)
        -- An additive scene's camera and light are switched off by the load: this one takes over.
        local cameraObject = scene:FindGameObject("Battle Camera")
        cameraObject:SetActive(true)
        CameraManager.SetMainCamera(cameraObject:GetComponent(HE.Camera))
        scene:ActiveLight()
        local hero = scene:FindGameObject("Hero"):GetComponent(VV.Character)
        hero:SetDefaultAnimation(IdleState, WalkState)
        Battle.hero = hero
        CameraManager.SetCameraFollow(hero.transform)
        CameraManager.SetCameraLookAt(hero.transform)
        hero:AddBuff(GlowBuff, Glow, "Head")
        tagCrates(scene)
        view.zoom, view.panX, view.panZ = 1, 0, 0
        applyView()
        hook(true)
        Battle.state = "open"
        Debug.Log("Demo: Battle opened from its bundle")
        VV.LuaManager.StartCoroutine(HE.Lua.LuaRoutine(function() run(scene) end))
    end)
end

function Battle.Close()
    if Battle.state ~= "open" then return end
    Battle.state = "closing"
    hook(false)
    Battle.hero:RemoveBuff(GlowBuff)
    Battle.scene:Destroy()
    Battle.scene, Battle.hero, Battle.monsters, Battle.spawns = nil, nil, nil, nil
    VV.LuaManager.StartCoroutine(HE.Lua.LuaRoutine(function()
        while HE.Scenes.GetSceneByName(SceneName) ~= nil do coroutine.yield() end
        putAside(false)
        local main = HE.GameObject.Find("Main Camera")
        if main ~= nil then CameraManager.SetMainCamera(main:GetComponent(HE.Camera)) end
        Battle.state = "closed"
        Debug.Log("Demo: Battle closed")
    end))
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
