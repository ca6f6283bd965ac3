-- The "Battle" demo: the key B opens the scene "Battle" from its own bundle (Arts/Scenes/Battle.scene,
-- bundle "scenes@battle") on top of the start scene and closes it again. While it is open the demo
-- panel and the start scene's camera and light step aside; the hero circles the arena with the
-- scene's camera rig following it, and a left click ray-casts from the scene camera: a crate that is
-- hit reports its script object and sparks a particle burst where the ray met it. The hero is a figure
-- of animated parts (Arts/Prefabs/Hero/Hero.prefab, its animator's controller and clips in
-- Arts/Animations/Hero): idle while it stands, walking while it circles, a sword swing on each click.
local HE = CS.HostEngine
local VV = CS.VuziVevide
local Debug = HE.Debug

local Battle = { state = "closed", panel = nil }

local SceneName = "Battle"
local BurstSize = 48

local function setActive(name, on)
    local go = HE.GameObject.Find(name)
    if go ~= nil then go:SetActive(on) end
    return go
end

-- Start-scene objects that a scene with its own camera and light puts aside (found while active):
-- the default camera and light, the spinning cube, and the demo panel.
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
        if ui ~= nil and not VV.HostEngineExtensions.IsNull(ui) then
            ui.gameObject:SetActive(false)
            aside[#aside + 1] = ui.gameObject
        end
    else
        for _, go in ipairs(aside) do
            if not VV.HostEngineExtensions.IsNull(go) then go:SetActive(true) end
        end
        aside = {}
    end
end

-- Every crate gets a script object, so a ray cast through the camera can name it.
local function tagCrates()
    local crates = HE.GameObject.Find("Crates")
    if crates == nil then return end
    local t = crates.transform
    for i = 0, t.childCount - 1 do
        local crate = t:GetChild(i).gameObject
        crate:SetLuaObject({ name = crate.name, gameObject = crate, picks = 0 })
    end
end

local function spark(crate, ray)
    local sparks = HE.GameObject.Find("Sparks")
    if sparks == nil then return end
    -- Where the ray met the crate's collider; the crate's top when that cannot be told.
    local point = crate.transform.position + HE.Vector3(0, 0.6, 0)
    local collider = crate:GetComponent(HE.BoxCollider)
    if collider ~= nil then
        local ok, hit, info = pcall(function() return collider:Raycast(ray, 200) end)
        -- A little off the surface, so the burst is not half inside the crate.
        if ok and hit and info ~= nil then point = info.point + info.normal * 0.25 end
    end
    sparks.transform.position = point
    local ps = sparks:GetComponent(HE.ParticleSystem)
    ps:Play()
    ps:Emit(BurstSize)
end

local function pick(camera)
    local mouse = HE.Input.mousePosition
    local screen = HE.Vector2(mouse.x, mouse.y)
    local target = camera:Raycast(screen, 200, -1)
    if type(target) ~= "table" or target.gameObject == nil then
        return
    end
    target.picks = target.picks + 1
    Debug.Log(string.format("Demo: Battle picked %s (%d)", target.name, target.picks))
    spark(target.gameObject, camera:ScreenPointToRay(HE.Vector3(mouse.x, mouse.y, 0)))
end

-- The hero's figure goes under the scene's "Hero" object; its animator is returned.
local function dressHero(hero)
    if hero == nil then return nil end
    local figure = VV.ResourceManager.LoadPrefab("Assets/Arts/Prefabs/Hero/Hero.prefab", hero.transform)
    return figure and figure:GetComponent(HE.Animator)
end

local function run()
    local hero = HE.GameObject.Find("Hero")
    local animator = dressHero(hero)
    local cameraObject = HE.GameObject.Find("Battle Camera")
    local camera = cameraObject and cameraObject:GetComponent(HE.Camera)
    -- The hero stands still for its first moments, then walks a circle clear of the crates.
    local t = -1.5
    while Battle.state == "open" do
        t = t + HE.Time.deltaTime
        if hero ~= nil and t > 0 and not VV.HostEngineExtensions.IsNull(hero) then
            hero.transform.position = HE.Vector3(3.2 * math.cos(t * 0.6), 0.5, 3.2 * math.sin(t * 0.6))
            -- Facing along the circle (counter-clockwise seen from above).
            hero.transform.rotation = HE.Quaternion.LookRotation(HE.Vector3(-math.sin(t * 0.6), 0, math.cos(t * 0.6)))
        end
        if animator ~= nil then animator:SetBool("Walking", t > 0) end
        if camera ~= nil and HE.Input.GetMouseButtonDown(0) then
            if animator ~= nil then animator:SetTrigger("Attack") end
            pick(camera)
        end
        coroutine.yield()
    end
end

function Battle.Open()
    if Battle.state ~= "closed" then return end
    Battle.state = "opening"
    local op = HE.Scenes.LoadSceneAsync(SceneName, HE.LoadSceneMode.Additive)
    VV.LuaManager.StartCoroutine(HE.Lua.LuaRoutine(function()
        while not op.isDone do coroutine.yield() end
        local scene = HE.Scenes.GetSceneByName(SceneName)
        if scene == nil or not scene.isLoaded then
            Debug.LogWarning("Demo: the Battle scene could not be opened")
            Battle.state = "closed"
            return
        end
        putAside(true)
        tagCrates()
        Battle.state = "open"
        Debug.Log("Demo: Battle opened from its bundle")
        run()
    end))
end

function Battle.Close()
    if Battle.state ~= "open" then return end
    Battle.state = "closing"
    local op = HE.Scenes.UnloadSceneAsync(SceneName)
    VV.LuaManager.StartCoroutine(HE.Lua.LuaRoutine(function()
        while not op.isDone do coroutine.yield() end
        putAside(false)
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
