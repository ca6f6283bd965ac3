-- Base module of the demo: runs first and hands the shell its callbacks table. The counters in
-- the global Demo table show that the frame loop drives the scripts; a line goes to the log every
-- 60th frame, not every frame, to keep the log readable.
local Debug = CS.HostEngine.Debug

Demo = { updates = 0, lateUpdates = 0, fixedUpdates = 0, refreshes = 0, sdkEvents = 0, sdkAnswers = 0 }

HostCallbacks = {
    Update = function(deltaTime)
        Demo.updates = Demo.updates + 1
    end,
    LateUpdate = function(deltaTime)
        Demo.lateUpdates = Demo.lateUpdates + 1
    end,
    FixedUpdate = function(fixedDeltaTime)
        Demo.fixedUpdates = Demo.fixedUpdates + 1
        Demo.fixedStep = fixedDeltaTime
    end,
    RefresLuaUI = function(deltaTime)
        Demo.refreshes = Demo.refreshes + 1
        if Demo.refreshes % 60 == 0 then
            Debug.Log(string.format("Demo: frame %d: Update %d, LateUpdate %d, RefresLuaUI %d, FixedUpdate %d",
                CS.HostEngine.Time.frameCount, Demo.updates, Demo.lateUpdates, Demo.refreshes, Demo.fixedUpdates))
        end
    end,
    OnSdkCallback = function(json)
        Demo.sdkEvents = Demo.sdkEvents + 1
        Debug.Log("Demo: SDK event " .. json)
        if Demo.onSdkEvent then
            Demo.onSdkEvent(json)
        end
    end,
    OnSdkResponse = function(json)
        Demo.sdkAnswers = Demo.sdkAnswers + 1
        Debug.Log("Demo: SDK answer " .. json)
    end,
    -- The script object of a UI component (a list's item view, a nested panel): its component as "ui".
    CreateLuaUI = function(ui)
        return { ui = ui }
    end,
}

Debug.Log("Demo: Base loaded, AppSettings " .. CS.VuziVevide.Json.Serialize(AppSettings))
