/*
 * Exercises LuaTable and LuaFunction from the C# side against a live runtime: typed reads and
 * writes, enumeration, conversion of Lua functions to delegates, and the errors each path raises.
 * Tables come either from CreateTable or from a Lua chunk whose first result is cast. Results are
 * then read back through the typed getters, so a conversion is tested in both directions.
 */
namespace HostEngine.Lua.Tests;

public sealed class TableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so globals such as seen do not leak from one
    /// test to another.
    /// </summary>
    private readonly LuaRuntime rt = TestBindings.Create();

    public void Dispose() => rt.Dispose();

    [Fact]
    public void Typed_get_and_set_by_text_and_integer_key()
    {
        var t = rt.CreateTable();
        t.Set("b", true);
        t.Set("i", 7);
        // A double holds whole numbers exactly only up to 2^53, so this value comes back intact
        // only if it travels as an integer.
        t.Set("l", long.MaxValue);
        t.Set("f", 1.5f);
        // The embedded zero and the two-byte é catch code that stops at a terminator or counts
        // characters instead of bytes.
        t.Set("s", "a\0é");
        t.Set(1, "one");
        t.Set(2, 2.25);
        var inner = rt.CreateTable();
        t.Set("t", inner);
        Assert.True(t.Get<bool>("b"));
        Assert.Equal(7, t.Get<int>("i"));
        Assert.Equal(7L, t.Get<long>("i"));
        Assert.Equal((ushort)7, t.Get<ushort>("i"));
        Assert.Equal(7.0, t.Get<double>("i"));
        Assert.Equal(long.MaxValue, t.Get<long>("l"));
        Assert.Equal(1.5f, t.Get<float>("f"));
        Assert.Equal("a\0é", t.Get<string>("s"));
        Assert.Equal("one", t.Get<string>(1));
        Assert.Same(inner, t.Get<LuaTable>("t"));
        // Length covers the integer sequence 1, 2; the string keys add nothing to it.
        Assert.Equal(2, t.Length);
        Assert.True(t.ContainsKey("b") && t.ContainsKey(2) && !t.ContainsKey("x") && !t.ContainsKey(3));
        // Storing null removes the key, as assigning nil does in Lua.
        t.Set<string?>("s", null);
        Assert.False(t.ContainsKey("s"));
    }

    [Theory]
    [InlineData("return { x = 'text' }", "x", "integer expected, got string")]
    [InlineData("return { x = 1.5 }", "x", "integer expected, got fractional number 1.5")]
    [InlineData("return { x = 70000 }", "x", "out of range")]
    [InlineData("return { }", "x", "table has no key \"x\"")]
    public void Typed_get_fails_clearly(string chunk, string key, string message)
    {
        var t = (LuaTable)rt.DoString(chunk)[0]!;
        // short sets the limit here: 70000 is above 32767, while 1.5 and 'text' fail before any
        // range matters.
        var e = Assert.Throws<LuaBridgeException>(() => t.Get<short>(key));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Pairs_follow_next_and_filter_by_key_type()
    {
        var t = (LuaTable)rt.DoString("local t = { 'a', 'b', 'c', x = 1, [70000] = 'big', [2.5] = 'frac' } return t")[0]!;
        var all = t.Pairs();
        Assert.Equal(6, all.Count);
        var viaNext = LuaOrder(t);
        Assert.Equal(viaNext, all.Select(p => p.Key.ToString()));
        // The key type is the filter: 70000 fits int but exceeds ushort's 65535, so 'big' drops
        // out of the next line. The key 2.5 fits neither.
        Assert.Equal(["a", "b", "c", "big"], t.Pairs<int, string>().Select(p => p.Value));
        Assert.Equal(["a", "b", "c"], t.Pairs<ushort, string>().Select(p => p.Value));
        Assert.Equal(["x"], t.Pairs<string, object>().Select(p => p.Key));
    }

    private List<string> LuaOrder(LuaTable t)
    {
        // Joining with commas is reversible because no key in the table contains one.
        var f = (LuaFunction)rt.DoString("return function(t) local r = {} for k in next, t do r[#r + 1] = tostring(k) end return table.concat(r, ',') end")[0]!;
        return f.Invoke<LuaTable, string>(t).Split(',').ToList();
    }

    [Fact]
    public void Callables_of_the_fixed_shapes()
    {
        var cb = (LuaTable)LuaAssert.Runs(rt, """
            seen = {}
            return {
              Update = function(dt) seen[#seen + 1] = dt end,
              OnText = function(s) seen[#seen + 1] = s end,
              Ping = function() seen[#seen + 1] = 'ping' end,
              CreateUI = function(o) return { owner = o } end,
            }
            """)[0]!;
        // The three calls append to seen in this order, and the checks at the end rely on it for
        // indexes 1 to 3.
        cb.GetCallable<Action<float>>("Update")!(0.5f);
        cb.GetCallable<Action<string>>("OnText")!("hé");
        cb.GetCallable<Action>("Ping")!();
        var owner = new Samples.Counter(3);
        LuaTable ui = cb.GetFunction("CreateUI")!.CallTable(owner)!;
        Assert.Same(owner, ui.Get<Samples.Counter>("owner"));
        Assert.Null(cb.GetCallable<Action>("Missing"));
        // Asking twice must give the same delegate instance, not a new wrapper per call.
        Assert.Same(cb.GetCallable<Action<float>>("Update"), cb.GetCallable<Action<float>>("Update"));
        var seen = rt.GetGlobalTable("seen")!;
        Assert.Equal(0.5, seen.Get<double>(1));
        Assert.Equal("hé", seen.Get<string>(2));
        Assert.Equal("ping", seen.Get<string>(3));
    }

    [Fact]
    public void Lua_error_in_a_callable_carries_message_and_traceback()
    {
        var f = (LuaFunction)rt.DoString("local function inner() error('bad thing') end return function(dt) inner() end", "cb")[0]!;
        var e = Assert.Throws<LuaScriptException>(() => f.ToDelegate<Action<float>>()(1f));
        // Lua builds the prefix from the chunk name passed to DoString and the line within that
        // chunk.
        Assert.Equal("[string \"cb\"]:1: bad thing", e.LuaMessage);
        // The returned function captures the local inner, which is why the traceback calls it an
        // upvalue.
        Assert.Contains("in upvalue 'inner'", e.LuaTraceback);
    }
}
