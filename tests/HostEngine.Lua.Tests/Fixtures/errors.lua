local Counter = CS.Samples.Counter
local cases = {}

local function fails(f, fragment)
  local ok, err = pcall(f)
  assert(not ok, "expected an error containing " .. fragment)
  assert(string.find(err, fragment, 1, true), "error was: " .. tostring(err))
end

function cases.bad_input()
  fails(function() return Counter.Nope end, "Samples.Counter has no static member 'Nope'")
  fails(function() return Counter(1).nope end, "Samples.Counter has no member 'nope'")
  fails(function() Counter(1):Nope() end, "has no member 'Nope'")
  fails(function() return CS.Samples.Tally().nope end, "Samples.Tally has no member 'nope'")
  fails(function() CS.Samples.Tally():Add("x") end, "Samples.Tally.Add: bad argument #1: integer expected, got string")
  fails(function() return Counter(1)[1.5] end, "Samples.Counter has no member '1.5'")
  fails(function() local x = nil; return x.y end, "attempt to index a nil value")
  fails(function() Counter.Twice("a") end, "Samples.Counter.Twice: bad argument #1: integer expected, got string")
  fails(function() Counter.Twice(1.5) end, "Samples.Counter.Twice: bad argument #1: integer expected, got fractional number 1.5")
  fails(function() Counter.Twice() end, "Samples.Counter.Twice: expects at least 1 argument(s), got 0")
  fails(function() Counter.Twice(1, 2) end, "expects at most 1 argument(s), got 2")
  fails(function() Counter.Describe(true) end, "Samples.Counter.Describe: no overload takes (boolean)")
  fails(function() Counter(1).Answer = 3 end, "Samples.Counter.Answer is read-only")
  fails(function() Counter.Fail("boom") end, "Samples.Counter.Fail: boom")
  fails(function() return Counter(1).Broken end, "Samples.Counter.Broken: broken getter")
  fails(function() Counter.Add(1) end, "Samples.Counter has no static member 'Add'")
  fails(function() Counter(1).Add(nil, 1) end, "Samples.Counter.Add: bad self: self is nil")
  fails(function() Counter(1).Add(CS.Samples.Thing(), 1) end, "Samples.Counter.Add: bad self: Samples.Counter expected, got Samples.Thing")
  fails(function() return CS.Samples.Missing end, "CS.Samples.Missing is not a registered class")
  fails(function() CS.Samples.Counter.Inner() end, "has no public constructor")
end

function cases.error_position()
  local ok, err = pcall(function() Counter.Fail("here") end)
  assert(string.find(err, "errors:%d+: Samples.Counter.Fail: here"), err)
  ok, err = pcall(function() return Counter(1).nope end)
  assert(string.find(err, "errors:%d+: Samples.Counter has no member 'nope'"), err)
  ok, err = pcall(function() return CS.Samples.Tally().nope end)
  assert(string.find(err, "errors:%d+: Samples.Tally has no member 'nope'"), err)
end

function cases.callback_error_through_csharp()
  -- A Lua error inside a delegate called by C# comes back as a C# failure, then as a Lua error here.
  fails(function() Counter.Apply(function() error("inner failure") end, 1) end, "inner failure")
end

return cases
