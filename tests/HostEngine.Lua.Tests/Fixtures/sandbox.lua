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

return cases
