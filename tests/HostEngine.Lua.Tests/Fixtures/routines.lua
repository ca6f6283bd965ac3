local cases = {}

function cases.make()
  return CS.HostEngine.Lua.LuaRoutine(function()
    coroutine.yield()
    coroutine.yield(CS.Samples.Wait(2))
    coroutine.yield(function() coroutine.yield("nested") end)
    coroutine.yield(42)
  end)
end

function cases.failing()
  return CS.HostEngine.Lua.LuaRoutine(function()
    coroutine.yield()
    error("routine broke")
  end)
end

return cases
