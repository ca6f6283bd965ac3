-- Touch and key controls of the demo: logs taps, drags and pinches (the mouse is finger 0, Control
-- plus drag adds a mirrored second finger, the wheel pinches too) and binds a few keys. Space
-- flips the panel's sound toggle; A logs an attack; M or Escape logs the menu.
--
-- A scene that wants to act on them sets the hooks, e.g. the battle scene:
--   Controls.onTap = function(g) local ok, p = g:TryGetNavPosition(200, -1) if ok then hero:Walk(p) end end
--   Controls.onDrag = function(g, delta) rig:Pan(delta) end       -- delta: pixels since the last update
--   Controls.onPinch = function(g) rig:Zoom(g.pinchDelta) end     -- also the wheel
--   Controls.onAttack, Controls.onMenu = function() ... end
local Debug = CS.HostEngine.Debug
local KeyCode = CS.HostEngine.KeyCode
local InputManager = CS.VuziVevide.InputManager

local Controls = {}

local function fmt(v)
    return string.format("%d %d", math.floor(v.x + 0.5), math.floor(v.y + 0.5))
end

local function call(hook, ...)
    if hook ~= nil then
        hook(...)
    end
end

local lastDrag = nil

--- Registers the listeners (again after a script restart, which drops them); panel: the demo panel module.
function Controls.Start(panel)
    InputManager.tap:AddEndListener(function(g)
        local onNav, point = g:TryGetNavPosition(500, -1)
        Debug.Log("Demo: tap " .. fmt(g.position) .. (onNav and string.format(" ground %.1f %.1f %.1f", point.x, point.y, point.z) or ""))
        call(Controls.onTap, g)
    end)
    InputManager.drag:AddBeginListener(function(g)
        lastDrag = g.position
        Debug.Log("Demo: drag begin " .. fmt(g.startPosition))
    end)
    InputManager.drag:AddUpdateListener(function(g)
        local p = g.position
        local delta = lastDrag and (p - lastDrag) or p - p
        lastDrag = p
        call(Controls.onDrag, g, delta)
    end)
    InputManager.drag:AddEndListener(function(g)
        lastDrag = nil
        Debug.Log("Demo: drag end " .. fmt(g.position) .. (g:IsTap() and " (a tap)" or ""))
    end)
    InputManager.pinch:AddBeginListener(function(g)
        Debug.Log(string.format("Demo: pinch begin distance %d", math.floor(g.pinchDistance + 0.5)))
        call(Controls.onPinch, g)
    end)
    InputManager.pinch:AddUpdateListener(function(g)
        call(Controls.onPinch, g)
    end)
    InputManager.pinch:AddEndListener(function(g)
        Debug.Log(string.format("Demo: pinch end distance %d", math.floor(g.pinchDistance + 0.5)))
    end)

    local keyboard = InputManager.keyboard
    keyboard:AddKeyDownListener(KeyCode.Space, function()
        local toggle = panel and panel.ui and panel.ui:GetWidget("SoundToggle", CS.HostEngine.Toggle)
        if toggle ~= nil then
            toggle.isOn = not toggle.isOn
        end
        Debug.Log("Demo: key Space")
    end)
    keyboard:AddKeyDownListener(KeyCode.A, function()
        Debug.Log("Demo: attack")
        call(Controls.onAttack)
    end)
    local function menu()
        Debug.Log("Demo: menu")
        call(Controls.onMenu)
    end
    keyboard:AddKeyDownListener(KeyCode.M, menu)
    keyboard:AddKeyDownListener(KeyCode.Escape, menu)
end

return Controls
