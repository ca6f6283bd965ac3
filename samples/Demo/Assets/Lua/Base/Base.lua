-- Base module of the demo: runs first and hands the shell its callbacks table.
local Debug = CS.HostEngine.Debug

HostCallbacks = {
    Update = function(deltaTime) end,
    LateUpdate = function(deltaTime) end,
    FixedUpdate = function(fixedDeltaTime) end,
    RefresLuaUI = function(deltaTime) end,
}

Debug.Log("Demo: Base loaded")
