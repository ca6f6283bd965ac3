-- The arena both battles play in: the scene "Battle" (Arts/Scenes/Battle.scene, bundle "scenes@battle")
-- opened over the start scene, its camera rig following the hero, tap-to-walk on its navigation mesh,
-- bolts fired from the hero's head that burst where they land, and the drag and pinch of the rig.
-- The showcase (Demo/Battle) and the game (Game/Battle) each open one and add their own rules.
--
--   Arena.Open({ aside = { gameObject, ... } }, function(arena) ... end)   -- nil when the scene failed
--   arena:Walk(gesture, speed, arrived) · arena:Pick(screen) · arena:Fire(target, onHit)
--   arena:Pan(delta) · arena:Zoom(gesture) · arena:Nearest(units) · arena:SpawnPoint(clearance)
--   arena:Close(closed)
local HE = CS.HostEngine
local VV = CS.VuziVevide
local Debug = HE.Debug
local SceneManager = VV.SceneManager
local CameraManager = VV.CameraManager
local IsNull = VV.HostEngineExtensions.IsNull

local Arena = {
    SceneName = "Battle",
    BoltPrefab = "Assets/Arts/Prefabs/Battle/Bolt.prefab",
    BurstPrefab = "Assets/Arts/Prefabs/Battle/Burst.prefab",
    GlowPrefab = "Assets/Arts/Prefabs/Battle/Glow.prefab",
    -- The states of the hero figure's controller (Hero.controller).
    IdleState = "Idle",
    WalkState = "Walk",
    AttackState = "Attack",
    FollowOffset = HE.Vector3(0, 10.5, -12),
    BoltSpeed = 12,
}
Arena.__index = Arena

local GlowBuff = 1
local PanPerPixel, PanLimit, ZoomMin, ZoomMax = 0.03, 8, 0.45, 1.8

-- The start scene's own camera, light and spinning cube step aside while the arena shows.
local StartSceneObjects = { "Main Camera", "Directional Light", "Demo Cube" }

local function clamp(v, lo, hi) return math.max(lo, math.min(hi, v)) end

local function putAside(extra)
    local aside = {}
    for _, name in ipairs(StartSceneObjects) do
        local go = HE.GameObject.Find(name)
        if go ~= nil then
            go:SetActive(false)
            aside[#aside + 1] = go
        end
    end
    for _, go in ipairs(extra or {}) do
        if go ~= nil and not IsNull(go) and go.activeSelf then
            go:SetActive(false)
            aside[#aside + 1] = go
        end
    end
    return aside
end

--- Opens the scene over the start scene and calls `opened(arena)` once it has taken over the view
--- (`opened(nil)`, with a warning from the caller's side, when it cannot load). `options.aside`:
--- further objects to switch off while the arena shows (a panel in the way); `options.glow`: false
--- leaves the hero's head without its buff.
function Arena.Open(options, opened)
    options = options or {}
    SceneManager.LoadScene(Arena.SceneName, true, function(scene)
        if scene == nil then
            opened(nil)
            return
        end
        local arena = setmetatable({ scene = scene, view = { zoom = 1, panX = 0, panZ = 0 } }, Arena)
        arena.aside = putAside(options.aside)
        -- An additive scene's camera and light are switched off by the load: this one takes over.
        local cameraObject = scene:FindGameObject("Battle Camera")
        cameraObject:SetActive(true)
        CameraManager.SetMainCamera(cameraObject:GetComponent(HE.Camera))
        scene:ActiveLight()
        local hero = scene:FindGameObject("Hero"):GetComponent(VV.Character)
        hero:SetDefaultAnimation(Arena.IdleState, Arena.WalkState)
        arena.hero = hero
        CameraManager.SetCameraFollow(hero.transform)
        CameraManager.SetCameraLookAt(hero.transform)
        if options.glow ~= false then
            hero:AddBuff(GlowBuff, Arena.GlowPrefab, "Head")
            arena.glow = true
        end
        arena:ApplyView()
        opened(arena)
    end)
end

--- Destroys the scene and, once it has unloaded, gives the view back to the start scene; then `closed()`.
function Arena:Close(closed)
    if self.closed then return end
    self.closed = true
    if self.glow and not IsNull(self.hero) then self.hero:RemoveBuff(GlowBuff) end
    self.scene:Destroy()
    local aside = self.aside
    self.scene, self.hero, self.spawns, self.aside = nil, nil, nil, {}
    VV.LuaManager.StartCoroutine(HE.Lua.LuaRoutine(function()
        while HE.Scenes.GetSceneByName(Arena.SceneName) ~= nil do coroutine.yield() end
        for _, go in ipairs(aside) do
            if not IsNull(go) then go:SetActive(true) end
        end
        local main = HE.GameObject.Find("Main Camera")
        if main ~= nil then CameraManager.SetMainCamera(main:GetComponent(HE.Camera)) end
        if closed then closed() end
    end))
end

--- An object of the scene by name path; none when absent.
function Arena:Find(path)
    return self.scene:FindGameObject(path)
end

--- Walks the hero to the navigation-mesh point under the gesture; `arrived(ok)` when the walk ends.
--- False when no ground lies under it (nothing changes then).
function Arena:Walk(g, speed, arrived)
    local ok, point = g:TryGetNavPosition(500, -1)
    if not ok then return false end
    self.hero:MoveToPosition(point, speed, 0.1, arrived)
    return true
end

--- The script object of the collider under the screen point (a crate's or monster's table), or nil.
function Arena:Pick(screen)
    local target = CameraManager.Raycast(screen, 200, -1)
    if type(target) == "table" then return target end
    return nil
end

--- A burst of sparks at a world point.
function Arena:Burst(point)
    SceneManager.PlayEffect(Arena.BurstPrefab, point, HE.Quaternion.identity, 0, nil)
end

--- A bolt from the hero's head after a transform, with the hero's swing; it bursts where it lands and
--- then `onHit()` runs; `onMiss()` runs instead when it could not fly or the target went away in flight.
function Arena:Fire(target, onHit, onMiss)
    local hero = self.hero
    -- The controller's one-shot: the Character returns to idle or walk when its clip ends.
    hero:PlayAnimator(Arena.AttackState)
    hero:PlayProjectileEffect(Arena.BoltPrefab, hero:GetChildPosition("Head"), target, Arena.BoltSpeed, 0.3, nil, function(arrived)
        if arrived and not IsNull(target) then
            self:Burst(target.position + HE.Vector3(0, 0.5, 0))
            if onHit then onHit() end
        elseif onMiss then
            onMiss()
        end
    end)
end

--- The unit of `units` (tables with a `gameObject`) nearest to the hero, skipping those `skip(unit)`
--- refuses and those farther than `range`; nil when none is left. Also returns the distance.
function Arena:Nearest(units, range, skip)
    local best, bestDistance = nil, range or math.huge
    for _, unit in ipairs(units or {}) do
        if not (skip and skip(unit)) and not IsNull(unit.gameObject) then
            -- A unit whose place cannot be read (see Arena.Where) is passed over, not fatal.
            local at = Arena.Where(unit.gameObject)
            local d = at and self.hero:GetDistance2(at)
            if d and d < bestDistance then best, bestDistance = unit, d end
        end
    end
    return best, bestDistance
end

local function spawns(arena)
    if arena.spawns == nil then
        local area = arena:Find("Spawn Area"):GetComponent(HE.BoxCollider)
        arena.spawns = VV.RandomPositionGenerator(area)
    end
    return arena.spawns
end

--- Lays the spawn grid afresh for `count` well-spread points.
function Arena:ResetSpawns(count)
    spawns(self):Reset(0.3, count)
    self.spawnsLaid = true
end

--- A random point of the scene's spawn area (well spread while the grid of ResetSpawns has free
--- cells), at least `clearance` from the hero when a few tries find one (the area is large, so
--- they nearly always do).
function Arena:SpawnPoint(clearance)
    if not self.spawnsLaid then self:ResetSpawns(16) end
    local generator = spawns(self)
    local point = generator:RandomPosition()
    for _ = 1, 8 do
        if clearance == nil or self.hero:GetDistance2(point) >= clearance then break end
        point = generator:RandomPosition()
    end
    return point
end

-- The camera rig: the follow offset is the authored one scaled by the zoom, plus the drag's pan.
function Arena:ApplyView()
    local view = self.view
    local o = Arena.FollowOffset * view.zoom
    CameraManager.SetTransposerFollowOffset(HE.Vector3(o.x + view.panX, o.y, o.z + view.panZ))
end

--- Pans the rig against a drag of `delta` pixels, so the ground follows the finger.
function Arena:Pan(delta)
    local view = self.view
    view.panX = clamp(view.panX - delta.x * PanPerPixel * view.zoom, -PanLimit, PanLimit)
    view.panZ = clamp(view.panZ - delta.y * PanPerPixel * view.zoom, -PanLimit, PanLimit)
    self:ApplyView()
end

--- Zooms the rig with a pinch (or the wheel): fingers apart zoom in by the distance's ratio.
function Arena:Zoom(g)
    local now = g.pinchDistance
    local before = now - g.pinchDelta
    if now <= 0 or before <= 0 then return end
    self.view.zoom = clamp(self.view.zoom * before / now, ZoomMin, ZoomMax)
    self:ApplyView()
end

--- The world position of a live object, or nil when it cannot be read: after many battles in one
--- run the bridge has been seen to hand back a stale proxy for a live object's transform ("got a
--- collected object"), and one such read must not stop the battle.
function Arena.Where(go)
    if go == nil or IsNull(go) then return nil end
    local ok, at = pcall(function() return go.transform.position end)
    if ok then return at end
    return nil
end

--- Runs `step(dt)` every frame while `alive()` holds. A step that fails is logged (once per loop)
--- and the loop goes on with the next frame, so one bad frame does not freeze the battle.
function Arena.Every(alive, step)
    VV.LuaManager.StartCoroutine(HE.Lua.LuaRoutine(function()
        local warned = false
        while alive() do
            local ok, problem = pcall(step, HE.Time.deltaTime)
            if not ok and not warned then
                warned = true
                Debug.LogWarning("Game: a battle step failed: " .. tostring(problem))
            end
            coroutine.yield()
        end
    end))
end

return Arena
