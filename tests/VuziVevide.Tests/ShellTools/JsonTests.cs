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
        Assert.Equal(true, Run("""return CS.VuziVevide.Json.Deserialize('[1, null, 2]') == nil"""));
        Assert.Equal(2L, Run("""return CS.VuziVevide.Json.Deserialize('{"a":1,"a":2}').a"""));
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
        Assert.Throws<FormatException>(() => Json.Deserialize("[{\"a\":[1,"));
        Assert.Equal(top, Top());
        Assert.Equal("[[1,2],{\"a\":\"b\"}]", Json.Serialize(Json.Deserialize("[[1,2],{\"a\":\"b\"}]")));
    }

    private static int Top()
    {
        var stack = LuaStack.Open(LuaManager.runtime!);
        var top = stack.Top;
        stack.Close();
        return top;
    }

    private static string Lua(string text) => "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    // The runtime's native reader takes the common shapes and refuses the rest, which the managed
    // reader then reads: both must give the same tables (or the same failure) for every text.
    [Theory]
    [InlineData("""{"id":1,"name":"item 1","price":1.25,"tags":["a","b"],"ok":true,"no":false}""")]
    [InlineData("""[{"a":1,"b":2},{"a":3,"b":4},{"b":5,"a":6},{"a":{"a":[1,[2,[3]]]}}]""")]
    [InlineData("""{ "x" : -12 , "y" : 0.5 , "z" : -0.125 , "big" : 123456789012345678, "bigger": 1234567890123456789 }""")]
    [InlineData("""[1.5e3, 1e5, 1., -0, -0.0, 12345678901234.5, 1234567890123456.5, 0x10, 01]""")]
    [InlineData("""{"s":"\"\\\/\b\f\n\r\t\u00e9\u4e2d\ud83d\ude00\ud83d\u0041\ude00","raw":"中文 é"}""")]
    [InlineData("""{"esc\u0061ped":1,"escaped":2,"plain":3}""")]
    [InlineData("""{"a":null,"b":1,,"c":2,}""")]
    [InlineData("""[,1,,2,]""")]
    [InlineData("""{"a":1,"a":2}""")]
    [InlineData("""[1, null, 2]""")]
    [InlineData("""{"a":[1,}""")]
    [InlineData("""{"a" 1}""")]
    [InlineData("""[true, false, tru, nul]""")]
    [InlineData("""{"a":truex}""")]
    [InlineData("""[1, 2,　3]""")]
    [InlineData("""["\x", "\u12", "unterminated""")]
    [InlineData("""{"a":1}   trailing text""")]
    [InlineData("""[[[[[[[[[[[[[[[[[[[[{"deep":[1]}]]]]]]]]]]]]]]]]]]]]""")]
    public void The_native_and_the_managed_reader_agree(string json)
    {
        var native = Read(json, nativeReader: true);
        var managed = Read(json, nativeReader: false);
        Assert.Equal(managed, native);
    }

    [Fact]
    public void The_readers_agree_past_the_native_depth_and_across_name_slots()
    {
        var deep = new string('[', 300) + "1" + new string(']', 300);
        Assert.Equal(Read(deep, nativeReader: false), Read(deep, nativeReader: true));
        // Many objects whose members change name at the same place: cached names must never be reused wrongly.
        var items = Enumerable.Range(0, 40).Select(i => $$"""{"k{{i % 3}}":{{i}},"same":"v{{i}}","k{{i % 5}}x":[{{i}}]}""");
        var list = "[" + string.Join(",", items) + "]";
        Assert.Equal(Read(list, nativeReader: false), Read(list, nativeReader: true));
    }

    // The value read, written out with sorted keys and number kinds, or the failure's type and message.
    private string Read(string json, bool nativeReader)
    {
        Json.Parser.nativeReader = nativeReader;
        try
        {
            f.Lua("json_text = " + Lua(json));
            return (string)f.Lua("""
                local function dump(v)
                    if type(v) == "table" then
                        local keys = {}
                        for k in pairs(v) do keys[#keys + 1] = k end
                        table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
                        local parts = {}
                        for _, k in ipairs(keys) do parts[#parts + 1] = dump(k) .. "=" .. dump(v[k]) end
                        return "{" .. table.concat(parts, ",") .. "}"
                    elseif type(v) == "number" then
                        return math.type(v) .. ":" .. string.format("%.17g", v)
                    end
                    return type(v) .. ":" .. tostring(v)
                end
                local ok, value = pcall(CS.VuziVevide.Json.Deserialize, json_text)
                return ok and dump(value) or ("error: " .. tostring(value))
                """)!;
        }
        finally
        {
            Json.Parser.nativeReader = true;
        }
    }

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

    // The runtime's native writer takes the common shapes and refuses the rest, which the managed
    // writer then writes: both must give the same text (or the same failure) for every value.
    [Theory]
    [InlineData("{ id = 1, name = 'item 1', price = 1.25, tags = { 'a', 'b' }, ok = true, no = false }")]
    [InlineData("{ {1, 2}, {}, { a = { b = { c = {} } } }, { [2] = 'b', [5] = 'e' } }")]
    [InlineData("{ 1, 2, x = 3, [2.5] = 'f' }")]
    [InlineData("{ 0.1, 0.5, -1234.75, 1e-4, 9.99e-5, 99999999999999.9, 1e14, 1e20, 1e-7, -0.0, 0/0, math.huge, -math.huge, 2^53, math.mininteger, math.maxinteger }")]
    [InlineData("{ s = 'quote \" back \\\\ slash / \\b\\f\\n\\r\\t \\1 \\127 \\31', cjk = '中文 é 😀', bad = 'a\\255b\\192\\128', ['k\\n\"'] = 1 }")]
    [InlineData("{ setmetatable({ 1 }, {}), { f = print }, { print }, { CS.HostEngine.Vector3(1, 2, 3) } }")]
    [InlineData("(function() local t = { 1 } t[2] = t return t end)()")]
    [InlineData("(function() local t = { name = 'x' } t[1] = t return t end)()")]
    [InlineData("(function() local t = 1 for i = 1, 300 do t = { t } end return t end)()")]
    public void The_native_and_the_managed_writer_agree(string value)
    {
        Assert.Equal(Write(value, nativeWriter: false), Write(value, nativeWriter: true));
    }

    private string Write(string value, bool nativeWriter)
    {
        Json.Serializer.nativeWriter = nativeWriter;
        try
        {
            return (string)f.Lua($$"""
                local ok, text = pcall(CS.VuziVevide.Json.Serialize, {{value}})
                return ok and text or ("error: " .. tostring(text))
                """)!;
        }
        finally
        {
            Json.Serializer.nativeWriter = true;
        }
    }

    [Fact]
    public void Floats_are_written_in_the_shortest_form_that_reads_back()
    {
        var random = new System.Random(7);
        double[] specials = [0.0, -0.0, 1.25, -1234.75, 0.1, 0.3, 0.1 + 0.2, 1e-4, 9.99e-5, 1e14, 99999999999999.9, 1e15, 12345678901234.5, 5e-324, double.MaxValue, 100.0, 2.5e-3];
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
        Assert.Equal("{\"a\":{\"b\":1},\"c\":{\"b\":1}}".Length, ((string)Run("local s = {b = 1} return CS.VuziVevide.Json.Serialize({a = s, c = s})")!).Length);
    }

    [Fact]
    public void Without_a_runtime_an_empty_object_reads_as_none_and_members_fail()
    {
        LuaManager.Reset();
        Assert.Null(Json.Deserialize("{}"));
        Assert.Throws<InvalidOperationException>(() => Json.Deserialize("{\"a\":1}"));
    }
}
