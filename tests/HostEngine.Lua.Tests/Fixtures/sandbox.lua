local cases = {}

function cases.removed()
  assert(io == nil and dofile == nil and loadfile == nil)
  assert(os.execute == nil and os.remove == nil and os.rename == nil and os.exit == nil and os.getenv == nil)
  assert(os.time and os.clock and os.date)
  assert(string.dump == nil and ("x").dump == nil)
  assert(debug.traceback and debug.getinfo == nil and debug.sethook == nil and debug.getregistry == nil)
  assert(package.loadlib == nil and package.cpath == nil and package.searchers == nil)
end

function cases.kept()
  assert(string.format("%d", 3) == "3" and table.concat({ 1, 2 }, ",") == "1,2")
  assert(math.floor(2.5) == 2 and utf8.len("✓") == 1)
  local co = coroutine.wrap(function() coroutine.yield(1) end)
  assert(co() == 1)
end

function cases.load_text_only()
  assert(load("return 1")() == 1)
  local f, err = load("\27Lua", "bin", "b")
  assert(f == nil and string.find(err, "attempt to load a binary chunk"), err)
  local env = { x = 5 }
  assert(load("return x", "env", "t", env)() == 5)
end

function cases.no_reflection()
  local c = CS.Samples.Counter(1)
  assert(not pcall(function() return c.GetType end))
  assert(not pcall(function() return c:GetType() end))
  assert(getmetatable(c) == "Samples.Counter")
end

-- A class is known by its table alone: nothing a script reads out of a class table and copies into
-- a table of its own makes that table stand for a class, whatever number goes with it.
function cases.forged_class()
  local Counter = CS.Samples.Counter
  local function refused(forged)
    local ok, err = pcall(Counter.TypeName, forged)
    assert(not ok, "a forged table passed for a class")
    assert(string.find(err, "class expected, got table", 1, true), err)
    assert(not string.find(err, "Exception", 1, true) and not string.find(err, "System.", 1, true), err)
  end
  local ids = { math.mininteger, -1, 2 ^ 31, 2 ^ 53, math.maxinteger, 1.5 }
  for id = 0, 300 do ids[#ids + 1] = id end
  for _, class in ipairs({ Counter, CS.Samples.Thing, Counter.Inner, Counter.Mode }) do
    local copy = {}
    for k, v in pairs(class) do
      rawset(copy, k, v)
      if type(k) ~= "string" then
        for _, id in ipairs(ids) do
          local forged = {}
          rawset(forged, k, id)
          refused(forged)
        end
      end
    end
    refused(copy)
    refused(setmetatable(copy, { __index = class }))
  end
  for k in pairs(Counter) do assert(type(k) == "string", "a class table shows a " .. type(k) .. " key") end
  assert(Counter.TypeName(CS.Samples.Thing) == "Thing" and Counter.TypeName(Counter.Inner) == "Inner")
end

return cases
