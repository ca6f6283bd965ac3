using HostEngine.Lua.Json;
using Samples;

namespace HostEngine.Lua.Tests.Json;

/// <summary>The script-facing pair the JSON halves are reached through in these tests.</summary>
public static class JsonCalls
{
    /// <summary>Reads a text (the stack function does the work).</summary>
    public static object? Read(string? json) => json is null ? null : new JsonReader(json, "Read").Read(null);

    /// <summary>Writes a value (the stack function does the work).</summary>
    public static string Write(object? value) => new JsonWriter("Write").Write(value);
}

// The native halves take the common shapes and refuse the rest, which the managed halves then
// read or write: for every input both must give the same tables, the same text or the same failure.
public sealed class JsonHalvesTests : IDisposable
{
    private readonly LuaRuntime rt;

    public JsonHalvesTests()
    {
        var b = new LuaBindings();
        b.Class(typeof(JsonCalls))
            .StackFunction(nameof(JsonCalls.Read), static (ref LuaStack stack) =>
            {
                JsonReader.Push(ref stack, 1, "Read");
                return 1;
            })
            .StackFunction(nameof(JsonCalls.Write), static (ref LuaStack stack) =>
            {
                new JsonWriter("Write").Push(ref stack, 1);
                return 1;
            });
        b.Class<Point>().Constructors();
        rt = new LuaRuntime(b);
    }

    public void Dispose()
    {
        JsonReader.nativeReader = true;
        JsonWriter.nativeWriter = true;
        rt.Dispose();
    }

    public static TheoryData<string, string> Cases()
    {
        var items = Enumerable.Range(0, 40).Select(i => $$"""{"k{{i % 3}}":{{i}},"same":"v{{i}}","k{{i % 5}}x":[{{i}}]}""");
        return new()
        {
            // Reading: the common shapes, then what the native reader refuses or gives up on.
            { "read", """{"id":1,"name":"item 1","price":1.25,"tags":["a","b"],"ok":true,"no":false}""" },
            { "read", """[{"a":1,"b":2},{"a":3,"b":4},{"b":5,"a":6},{"a":{"a":[1,[2,[3]]]}}]""" },
            { "read", """{ "x" : -12 , "y" : 0.5 , "z" : -0.125 , "big" : 123456789012345678, "bigger": 1234567890123456789 }""" },
            { "read", """[1.5e3, 1e5, 1., -0, -0.0, 12345678901234.5, 1234567890123456.5, 0x10, 01]""" },
            { "read", """{"s":"\"\\\/\b\f\n\r\t\u00e9\u4e2d\ud83d\ude00\ud83d\u0041\ude00","raw":"中文 é"}""" },
            { "read", """{"esc\u0061ped":1,"escaped":2,"plain":3}""" },
            { "read", """{"a":null,"b":1,,"c":2,}""" },
            { "read", """[,1,,2,]""" },
            { "read", """{"a":1,"a":2}""" },
            { "read", """[1, null, 2]""" },
            { "read", """{"a":[1,}""" },
            { "read", """{"a" 1}""" },
            { "read", """[true, false, tru, nul]""" },
            { "read", """{"a":truex}""" },
            { "read", """[1, 2,　3]""" },
            { "read", """["\x", "\u12", "unterminated""" },
            { "read", """{"a":1}   trailing text""" },
            { "read", """[1,""" },
            { "read", """[[[[[[[[[[[[[[[[[[[[{"deep":[1]}]]]]]]]]]]]]]]]]]]]]""" },
            // Past the native depth, and many objects whose members change name at the same place
            // (cached names must never be reused wrongly).
            { "read", new string('[', 300) + "1" + new string(']', 300) },
            { "read", "[" + string.Join(",", items) + "]" },
            // Writing: the common shapes, then tables the native writer refuses.
            { "write", "{ id = 1, name = 'item 1', price = 1.25, tags = { 'a', 'b' }, ok = true, no = false }" },
            { "write", "{ {1, 2}, {}, { a = { b = { c = {} } } }, { [2] = 'b', [5] = 'e' } }" },
            { "write", "{ 1, 2, x = 3, [2.5] = 'f' }" },
            { "write", "{ 0.1, 0.5, -1234.75, 1e-4, 9.99e-5, 99999999999999.9, 1e14, 1e20, 1e-7, -0.0, 0/0, math.huge, -math.huge, 2^53, math.mininteger, math.maxinteger }" },
            { "write", "{ s = 'quote \" back \\\\ slash / \\b\\f\\n\\r\\t \\1 \\127 \\31', cjk = '中文 é 😀', bad = 'a\\255b\\192\\128', ['k\\n\"'] = 1 }" },
            { "write", "{ setmetatable({ 1 }, {}), { f = print }, { print }, { CS.Samples.Point(1, 2) } }" },
            { "write", "(function() local t = { 1 } t[2] = t return t end)()" },
            { "write", "(function() local t = { name = 'x' } t[1] = t return t end)()" },
            { "write", "(function() local t = 1 for i = 1, 300 do t = { t } end return t end)()" },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_native_and_the_managed_half_agree(string direction, string input)
    {
        var native = Run(direction, input, native: true);
        var managed = Run(direction, input, native: false);
        Assert.Equal(managed, native);
    }

    // Reading: the value read, written out with sorted keys and number kinds; writing: the text;
    // either way a failure as its message.
    private string Run(string direction, string input, bool native)
    {
        JsonReader.nativeReader = native;
        JsonWriter.nativeWriter = native;
        try
        {
            if (direction == "write")
            {
                return (string)rt.DoString($$"""
                    local ok, text = pcall(CS.HostEngine.Lua.Tests.Json.JsonCalls.Write, {{input}})
                    return ok and text or ("error: " .. tostring(text))
                    """)[0]!;
            }
            rt.SetGlobal("json_text", input);
            return (string)rt.DoString("""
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
                local ok, value = pcall(CS.HostEngine.Lua.Tests.Json.JsonCalls.Read, json_text)
                return ok and dump(value) or ("error: " .. tostring(value))
                """)[0]!;
        }
        finally
        {
            JsonReader.nativeReader = true;
            JsonWriter.nativeWriter = true;
        }
    }
}
