-- Reaching registered classes through CS.
local Counter = CS.Samples.Counter
local cases = {}

function cases.static_and_instance()
  assert(Counter.Twice(21) == 42)
  local c = Counter(10)
  assert(c:Add(5) == 15 and c.count == 15)
  c.count = 3
  c.Name = "n"
  assert(c.count == 3 and c.Name == "n" and c.Answer == 42)
  assert(Counter().count == 0)
  local t = CS.Samples.Tally()
  t:Add(2)
  t:Add(3)
  assert(t:Total() == 5)
end

function cases.static_members()
  Counter.StaticValue = 9
  assert(Counter.StaticValue == 9)
  local c = Counter(4)
  Counter.Shared = c
  assert(Counter.Shared == c)
end

function cases.nested_and_enum()
  assert(CS.Samples.Counter.Inner.Hello() == "inner")
  assert(Counter.Mode.On == 5 and Counter.Mode.Off == 0)
  assert(Counter.Flip(Counter.Mode.On) == Counter.Mode.Off)
end

function cases.extension_as_method()
  assert(Counter(6):Doubled() == 12)
end

function cases.overloads_by_lua_type()
  assert(Counter.Describe(3) == "integer 3")
  assert(Counter.Describe(2.5) == "number 2.5")
  assert(Counter.Describe("x") == "text x")
  assert(Counter.Describe(Counter(7)) == "counter 7")
end

function cases.optional_and_out()
  assert(Counter.Greet("ann") == "hello ann")
  assert(Counter.Greet("ann", "hi") == "hi ann")
  assert(Counter.Greet("ann", "hi", 2) == "hi hi ann")
  local ok, v = Counter.TryParse("12")
  assert(ok == true and v == 12)
  ok, v = Counter.TryParse("x")
  assert(ok == false and v == 0)
end

function cases.class_as_type()
  assert(Counter.TypeName(CS.Samples.Thing) == "Thing")
  assert(Counter.TypeName(CS.Samples.Counter.Inner) == "Inner")
end

function cases.inheritance_and_identity()
  local s = CS.Samples.SpecialThing()
  assert(s:Special() == 7 and s.name == "thing")
  Counter.Shared = Counter(1)
  assert(Counter.Shared == Counter.Shared)
  assert(rawequal(Counter.Shared, Counter.Shared))
end

function cases.destroyed_stays_reachable()
  local t = CS.Samples.Thing()
  t:Destroy()
  assert(CS.Samples.Thing.IsDestroyed(t))
  assert(t.name == "thing")
  assert(t ~= nil)
end

function cases.value_types()
  local Point = CS.Samples.Point
  local p = Point(3, 4)
  assert(p.x == 3 and p.y == 4 and p.Length == 5)
  p.x = 6
  assert(p.x == 6)
  p:Scale(0.5)
  assert(p.x == 3 and p.y == 2)
  local q = p + Point(1, 1)
  assert(q.x == 4 and q.y == 3)
  assert((q * 2).x == 8 and (2 * q).y == 6)
  assert((-q).x == -4)
  assert(Point(1, 2) == Point(1, 2) and Point(1, 2) ~= Point(2, 1))
  assert(tostring(Point(1, 2)) == "(1, 2)")
  assert(Point().x == 0)
end

function cases.delegates()
  assert(Counter.Apply(function(x) return x + 1 end, 41) == 42)
  local f = function(x) return x end
  Counter.Keep(f)
  assert(Counter.SameAsKept(f))
  assert(not Counter.SameAsKept(function(x) return x end))
end

function cases.sequences()
  assert(Counter.Sum({ 1, 2, 3 }) == 6)
  local w = Counter.Words("a b c")
  assert(type(w) == "table" and #w == 3 and w[3] == "c")
end

function cases.date_time()
  local d = Counter.Epoch()
  assert(d.Year == 2020)
  assert(d:AddDays(1).Ticks - d.Ticks == 864000000000)
end

function cases.strings()
  assert(Counter.Echo("a\0b") == "a\0b")
  assert(Counter.Length("a\0b") == 3)
  assert(Counter.Echo("héllo ✓") == "héllo ✓")
  assert(Counter.Length("✓") == 1)
end

return cases
