/*
 * Exercises the JSON reader and writer both from Lua, through CS.VuziVevide.Json, and directly
 * from C#. BootFixture boots the game with the entrance modules, and Run evaluates a Lua chunk in
 * it and hands back the result. Two kinds of bad text are told apart: some gives nil, some raises
 * a Lua error that pcall catches. The tests also check that failures leave the Lua stack and the
 * frame loop usable.
 */
using HostEngine.Lua;

namespace VuziVevide.Tests.ShellTools;

public sealed class JsonTests : IDisposable
{
    private readonly BootFixture f = new(EntranceTests.Modules());

    public JsonTests() => f.Boot();

    public void Dispose() => f.Dispose();

    private object? Run(string lua) => f.Lua(lua);

    [Fact]
    public void Reading_gives_tables_integers_floats_texts_and_booleans()
    {
        Assert.Equal(true, Run("""
            local t = CS.VuziVevide.Json.Deserialize('[1, 2.5, "a", true]')
            return math.type(t[1]) == "integer" and t[1] == 1 and math.type(t[2]) == "float" and t[2] == 2.5 and t[3] == "a" and t[4] == true and #t == 4
            """));
        // One null makes the whole array read as nil, not just its element.
        Assert.Equal(true, Run("""return CS.VuziVevide.Json.Deserialize('[1, null, 2]') == nil"""));
        Assert.Equal(2L, Run("""return CS.VuziVevide.Json.Deserialize('{"a":1,"a":2}').a"""));
        // A missing colon gives nil rather than an error.
        Assert.Equal(true, Run("""return CS.VuziVevide.Json.Deserialize('{"a" 1}') == nil"""));
        Assert.Equal(true, Run("""return CS.VuziVevide.Json.Deserialize(nil) == nil"""));
        Assert.Equal("\u4e2d/\n", Run("""return CS.VuziVevide.Json.Deserialize('"\\u4e2d\\/\\n"')"""));
        Assert.Equal(0L, Run("""return CS.VuziVevide.Json.Deserialize('1e5')"""));
        Assert.Equal(true, Run("""return CS.VuziVevide.Json.Deserialize('[1, ') == nil"""));
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1,")]
    [InlineData("\"\\u12G4\"")]
    [InlineData("\"\\u12")]
    public void Text_that_ends_too_early_or_a_bad_escape_is_a_Lua_error_with_a_clear_message(string json)
    {
        var message = Run($"local ok, e = pcall(CS.VuziVevide.Json.Deserialize, {Lua(json)}) assert(not ok) return tostring(e)") as string;
        Assert.Contains("Json.Deserialize:", message, StringComparison.Ordinal);
        // The next frame must still get as far as the Lua UI refresh, so the caught error has not
        // stopped the loop.
        f.Step();
        Assert.Equal("LuaManager.RefresLuaUI", f.Order[^1]);
    }

    [Fact]
    public void Nesting_too_deep_for_the_stack_is_a_Lua_error_and_the_stack_stays_balanced()
    {
        var top = Top();
        var read = (string)Run("local ok, e = pcall(CS.VuziVevide.Json.Deserialize, string.rep('[', 1000000)) assert(not ok) return tostring(e)")!;
        Assert.Contains("Json.Deserialize:", read, StringComparison.Ordinal);
        var write = (string)Run("""
            local t = {}
            for i = 1, 1000000 do t = { t } end
            local ok, e = pcall(CS.VuziVevide.Json.Serialize, t)
            assert(not ok)
            return tostring(e)
            """)!;
        Assert.Contains("Json.Serialize:", write, StringComparison.Ordinal);
        // Called from C#, the same failure is a FormatException. The text breaks off inside three
        // open containers, so values already pushed for them must be popped for the height below
        // to match.
        Assert.Throws<FormatException>(() => Json.Deserialize("[{\"a\":[1,"));
        Assert.Equal(top, Top());
        Assert.Equal("[[1,2],{\"a\":\"b\"}]", Json.Serialize(Json.Deserialize("[[1,2],{\"a\":\"b\"}]")));
    }

    /// <summary>
    /// Opens a stack only to read its height and closes it again, so that measuring leaves nothing
    /// behind.
    /// </summary>
    private static int Top()
    {
        var stack = LuaStack.Open(LuaManager.runtime!);
        var top = stack.Top;
        stack.Close();
        return top;
    }

    /// <summary>
    /// Quotes a text as a Lua string literal. Backslashes are doubled first; done second, the ones
    /// added before quotes would be doubled as well.
    /// </summary>
    private static string Lua(string text) => "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    /// <summary>
    /// An empty table becomes an array, and so does one with number keys only, gaps closed up: keys
    /// 2 and 5 give two elements, in either order. A single text key makes it an object and drops
    /// the number keys.
    /// </summary>
    [Theory]
    [InlineData("{}", "[]")]
    [InlineData("{a = 1}", "{\"a\":1}")]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{[2] = 'b', [5] = 'e'}", null)]
    [InlineData("{[1] = 1, x = 'y'}", "{\"x\":\"y\"}")]
    [InlineData("'中/\"'", "\"\\u4e2d/\\\"\"")]
    [InlineData("2.5", "2.5")]
    [InlineData("true", "true")]
    public void Writing_picks_array_or_object_per_table(string value, string? expected)
    {
        var text = (string)Run($"return CS.VuziVevide.Json.Serialize({value})")!;
        if (expected is null)
            Assert.True(text is "[\"b\",\"e\"]" or "[\"e\",\"b\"]", text);
        else
            Assert.Equal(expected, text);
    }

    [Fact]
    public void Floats_are_written_in_the_shortest_form_that_reads_back()
    {
        // The fixed seed makes a failing value come up again on the next run.
        var random = new System.Random(7);
        double[] specials = [0.0, -0.0, 1.25, -1234.75, 0.1, 0.3, 0.1 + 0.2, 1e-4, 9.99e-5, 1e14, 99999999999999.9, 1e15, 12345678901234.5, 5e-324, double.MaxValue, 100.0, 2.5e-3];
        // Even indexes give rounded decimals with up to 7 places and sizes up to about 10^13; odd
        // ones give random bit patterns, from which NaN and infinities are filtered out.
        var values = specials.Concat(Enumerable.Range(0, 20000).Select(i => i % 2 == 0
            ? Math.Round(random.NextDouble() * Math.Pow(10, random.Next(-3, 14)), random.Next(0, 8))
            : BitConverter.Int64BitsToDouble(random.NextInt64())).Where(double.IsFinite));
        foreach (var d in values)
            Assert.Equal(d.ToString("R", System.Globalization.CultureInfo.InvariantCulture), Json.Serialize(d));
    }

    [Fact]
    public void A_table_that_contains_itself_is_a_Lua_error_naming_the_cycle()
    {
        var message = (string)Run("""
            local t = { inner = {} }
            t.inner.back = t
            local ok, e = pcall(CS.VuziVevide.Json.Serialize, t)
            assert(not ok)
            return tostring(e)
            """)!;
        Assert.Contains("contains itself", message, StringComparison.Ordinal);
        Assert.Contains("value.inner.back", message, StringComparison.Ordinal);
        // Number keys drop out of a table written as an object, so a cycle through one is none.
        Assert.Equal("{\"name\":\"x\"}", Run("local t = { name = 'x' } t[1] = t t[2] = { t } return CS.VuziVevide.Json.Serialize(t)"));
        // A table reached twice by separate branches is no cycle. Only the length is compared
        // because the order of a and c is not fixed.
        Assert.Equal("{\"a\":{\"b\":1},\"c\":{\"b\":1}}".Length, ((string)Run("local s = {b = 1} return CS.VuziVevide.Json.Serialize({a = s, c = s})")!).Length);
    }

    [Fact]
    public void Without_a_runtime_an_empty_object_reads_as_none_and_members_fail()
    {
        // Drops the runtime that Boot created; a member needs a Lua table to go into, whereas the
        // empty object can be answered with null.
        LuaManager.Reset();
        Assert.Null(Json.Deserialize("{}"));
        Assert.Throws<InvalidOperationException>(() => Json.Deserialize("{\"a\":1}"));
    }
}
