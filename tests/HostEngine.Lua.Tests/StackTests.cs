/*
 * Works with LuaStack directly on a runtime's main state. Each test opens a stack, addresses
 * values by the slot numbers that pushes return, and closes it in a finally block; most then
 * compare the native top with the one read before opening. Whatever must outlive Close is first
 * taken as a LuaTable handle. The JSON tests do nothing where no native boundary is available.
 */
using System.Text;
using HostEngine.Lua.Native;

namespace HostEngine.Lua.Tests;

/// <summary>Raw stack building and walking: values land where scripts see them, and every failure leaves the stack as it was.</summary>
public sealed class StackTests : IDisposable
{
    private readonly LuaRuntime rt = TestBindings.Create();

    public void Dispose() => rt.Dispose();

    [Fact]
    public void Pushed_tables_reach_scripts_and_walk_back_by_type()
    {
        int before = LuaNative.GetTop(rt.MainState);
        var stack = LuaStack.Open(rt);
        LuaTable handle;
        try
        {
            // The sizes are only hints: three of four fields get used here, and two of three items
            // in the list below.
            int t = stack.PushNewTable(0, 4);
            stack.PushString("name"u8);
            // The embedded zero shows that the text travels by length, not up to a terminator.
            stack.PushString("a\0é中".AsSpan());
            // Takes the value from the top slot and the key from the one beneath, and removes
            // both, so the key is always pushed first.
            stack.RawSet(t);
            stack.PushString("n"u8);
            stack.PushInteger(long.MinValue);
            stack.RawSet(t);
            // This key waits under the new table while that is filled; the last RawSet(t) then
            // finds key and table next to each other.
            stack.PushString("list"u8);
            int list = stack.PushNewTable(3, 0);
            stack.PushNumber(2.5);
            stack.RawSetIndex(list, 1);
            stack.PushBoolean(true);
            stack.RawSetIndex(list, 2);
            stack.RawSet(t);
            // Close drops the slots, so the handle must be taken before it.
            handle = stack.ToTable(t);
        }
        finally
        {
            stack.Close();
        }
        Assert.Equal(before, LuaNative.GetTop(rt.MainState));
        rt.SetGlobal("t", handle);
        Assert.Equal(new object?[] { true }, LuaAssert.Runs(rt, """
            return t.name == "a\0é中" and math.type(t.n) == "integer" and t.n == math.mininteger
              and math.type(t.list[1]) == "float" and t.list[1] == 2.5 and t.list[2] == true and #t.list == 2
            """));

        stack = LuaStack.Open(rt);
        var seen = new SortedDictionary<string, string>(StringComparer.Ordinal);
        try
        {
            int t = stack.Push(handle);
            // A nil key starts the walk. Each Next replaces the key on top with the following key
            // and its value.
            stack.PushNil();
            while (stack.Next(t))
            {
                // During the walk the value is on top and its key one slot below.
                string key = Encoding.UTF8.GetString(stack.ToUtf8(stack.Top - 1));
                seen[key] = stack.TypeAt(stack.Top) switch
                {
                    LuaType.String => Encoding.UTF8.GetString(stack.ToUtf8(stack.Top)),
                    LuaType.Number => stack.IsInteger(stack.Top) ? "i" + stack.ToInteger(stack.Top) : "f" + stack.ToNumber(stack.Top),
                    LuaType.Table => stack.IsPlainTable(stack.Top) ? "table" : "class",
                    var other => other.ToString(),
                };
                // Only the value goes; the key must stay, because Next continues from it.
                stack.Pop(1);
            }
        }
        finally
        {
            stack.Close();
        }
        // Lua gives no order for table keys, so the sorted dictionary makes the list comparable.
        // The prefix i shows that the number was still an integer.
        Assert.Equal(["list=table", "n=i" + long.MinValue, "name=a\0é中"], seen.Select(p => p.Key + "=" + p.Value));
        Assert.Equal(before, LuaNative.GetTop(rt.MainState));
    }

    [Fact]
    public void Keyed_access_and_nested_views_keep_one_count_of_the_stack()
    {
        int before = LuaNative.GetTop(rt.MainState);
        var stack = LuaStack.Open(rt);
        try
        {
            int t = stack.PushNewTable();
            stack.Set(t, "name"u8, "x");
            stack.Set(t, "count", 3L);
            stack.Set(t, 1, 2.5);
            stack.SetUtf8(t, 2, "bytes"u8);
            Assert.True(stack.TryGet(t, "name", out string? name));
            Assert.True(stack.TryGet(t, "count"u8, out long count));
            Assert.True(stack.TryGet(t, 1, out double d));
            // The builder is passed in as state, so the static lambda needs no capture.
            Assert.True(stack.TryGetUtf8(t, 2, new StringBuilder(), static (bytes, sb) => sb.Append(Encoding.UTF8.GetString(bytes))));
            Assert.False(stack.TryGet(t, "missing"u8, out long _));
            Assert.Equal(("x", 3L, 2.5, 2), (name, count, d, stack.Length(t)));
            bool threw = false;
            try
            {
                // A missing key answers false, but a present value of the wrong type throws: "x"
                // cannot be read as a long.
                stack.TryGet(t, "name", out long _);
            }
            catch (LuaBridgeException)
            {
                threw = true;
            }
            Assert.True(threw);
            // Neither the reads nor the throwing one left a value above the table.
            Assert.Equal(t, stack.Top);
        }
        finally
        {
            stack.Close();
        }
        // Views nested far deeper than the slots granted at once: each child takes its slot from the
        // count its parent keeps, and storing it gives the slot back.
        using (LuaTableView root = rt.CreateTableView())
        {
            // Makes 300 tables below the root, so the Lua loop follows t[1] exactly 300 times
            // before it meets nil.
            Nest(root, 300);
            rt.SetGlobal("nested", root.ToTable());
        }
        Assert.Equal(300L, rt.DoString("local n, t = 0, nested while t[1] do n, t = n + 1, t[1] end return n")[0]);
        Assert.Equal(before, LuaNative.GetTop(rt.MainState));

        static void Nest(in LuaTableView parent, int depth)
        {
            if (depth == 0)
            {
                return;
            }
            // Children are stored only after the recursion returns, so at the deepest point all
            // 300 hold a slot at once; they are then released innermost first.
            LuaTableView child = parent.CreateTable(1, 0);
            Nest(child, depth - 1);
            parent.SetTable(1, ref child);
        }
    }

    [Fact]
    public void Bad_operands_throw_before_reaching_Lua_and_close_restores_the_top()
    {
        int before = LuaNative.GetTop(rt.MainState);
        var other = TestBindings.Create();
        try
        {
            var foreign = other.CreateTable();
            var stack = LuaStack.Open(rt);
            try
            {
                int t = stack.PushNewTable();
                stack.PushNil();
                stack.PushInteger(1);
                // Lua forbids nil and NaN as keys. The refused RawSet still removes key and value,
                // which is why the top is back at t after both attempts.
                Fails<LuaBridgeException>(ref stack, (ref LuaStack s) => s.RawSet(t));
                stack.PushNumber(double.NaN);
                stack.PushInteger(1);
                Fails<LuaBridgeException>(ref stack, (ref LuaStack s) => s.RawSet(t));
                Assert.Equal(t, stack.Top);
                int s = stack.PushString("x"u8);
                stack.PushString("k"u8);
                stack.PushInteger(1);
                // Here the target is a string rather than a table, and the operands stay: the
                // checks below still find the number 1 on top.
                Fails<ArgumentException>(ref stack, (ref LuaStack st) => st.RawSet(s));
                Fails<ArgumentOutOfRangeException>(ref stack, (ref LuaStack st) => st.TypeAt(st.Top + 1));
                // The slots below the opening top belong to the caller, so the stack cannot be cut
                // back past them.
                Fails<ArgumentOutOfRangeException>(ref stack, (ref LuaStack st) => st.SetTop(before - 1));
                // The handle belongs to the other runtime and cannot be pushed on this one.
                Fails<ArgumentException>(ref stack, (ref LuaStack st) => st.Push(foreign));
                Assert.True(stack.ToUtf8(stack.Top).IsEmpty, "a number is not read as text");
                // Lua's own string conversion would change a number in its slot, so the type is
                // checked again after the read.
                Assert.Equal(LuaType.Number, stack.TypeAt(stack.Top));

                // Far more values than Lua grants up front: the stack grows as they are pushed.
                for (int i = 0; i < 100_000; i++)
                {
                    stack.PushInteger(i);
                }
                Assert.Equal(99_999L, stack.ToInteger(stack.Top));
            }
            finally
            {
                stack.Close();
            }
            Assert.Equal(before, LuaNative.GetTop(rt.MainState));
            Assert.Equal(new object?[] { 3L }, LuaAssert.Runs(rt, "return 1 + 2"));
        }
        finally
        {
            other.Dispose();
        }
    }

    /// <summary>
    /// Action cannot carry a ref parameter, so the steps need a delegate type of their own.
    /// </summary>
    private delegate void StackStep(ref LuaStack stack);

    /// <summary>
    /// Stands in for Assert.Throws, whose lambda could not capture the ref parameter. It also
    /// accepts types derived from T, and lets any other exception through to fail the test.
    /// </summary>
    private static void Fails<T>(ref LuaStack stack, StackStep step)
        where T : Exception
    {
        try
        {
            step(ref stack);
        }
        catch (T)
        {
            return;
        }
        Assert.Fail($"{typeof(T).Name} expected");
    }

    [Theory]
    [InlineData(false, "{\"a\":[1,2.5,\"x\\u00e9\"],\"b\":{\"c\":true},\"n\":null}", true)]
    [InlineData(false, "  [1, 2]", true)]
    [InlineData(false, "{\"a\":1 x}", false)]
    [InlineData(false, "[1e5]", false)]
    [InlineData(false, "[1,", false)]
    [InlineData(true, "{\"a\":1}", false)]
    public void Json_of_the_common_shapes_is_built_natively_and_anything_else_is_refused_untouched(bool managedBoundary, string json, bool built)
    {
        using LuaRuntime runtime = TestBindings.Create(new LuaRuntimeOptions { ManagedBoundary = managedBoundary });
        if (!NativeBoundary.IsAvailable)
        {
            return;
        }
        byte[] text = Encoding.UTF8.GetBytes(json);
        int before = LuaNative.GetTop(runtime.MainState);
        var stack = LuaStack.Open(runtime);
        LuaTable? table = null;
        try
        {
            // The position is counted in characters but used on UTF-8 bytes; the two agree because
            // only ASCII spaces come before the bracket, as in "  [1, 2]", which gives 2.
            int at = stack.TryPushJson(text, json.IndexOfAny(['{', '[']));
            Assert.Equal(built, at > 0);
            // Success adds exactly one slot. A refusal adds none, even for "[1,", where the array
            // had already begun.
            Assert.Equal(built ? before + 1 : before, LuaNative.GetTop(runtime.MainState));
            if (at > 0)
            {
                table = stack.ToTable(at);
            }
        }
        finally
        {
            stack.Close();
        }
        Assert.Equal(before, LuaNative.GetTop(runtime.MainState));
        if (table is not null && json.StartsWith('{'))
        {
            runtime.SetGlobal("t", table);
            // A JSON null leaves its key absent, and 1 and 2.5 keep their integer and float kinds.
            Assert.Equal(new object?[] { true }, LuaAssert.Runs(runtime, """
                return math.type(t.a[1]) == "integer" and math.type(t.a[2]) == "float" and t.a[2] == 2.5
                  and t.a[3] == "x\u{e9}" and t.b.c == true and t.n == nil and #t.a == 3
                """));
        }
    }

    [Fact]
    public void Json_of_the_common_shapes_is_written_natively_and_anything_else_is_refused()
    {
        if (!NativeBoundary.IsAvailable)
        {
            return;
        }
        LuaAssert.Runs(rt, """
            plain = { list = { 1, 2.5, "x\u{e9}\n" }, yes = true }
            odd = { setmetatable({}, {}) }
            """);
        var stack = LuaStack.Open(rt);
        try
        {
            int plain = stack.Push(rt.GetGlobalTable("plain")!);
            var output = new byte[64];
            // Returns the number of bytes written, 39 for this table, so 64 is enough.
            int written = stack.TryWriteJson(plain, output);
            string text = Encoding.UTF8.GetString(output, 0, Math.Max(written, 0));
            // Either key order is right, since Lua does not fix one.
            Assert.True(text is "{\"list\":[1,2.5,\"x\\u00e9\\n\"],\"yes\":true}" or "{\"yes\":true,\"list\":[1,2.5,\"x\\u00e9\\n\"]}", text);
            // A buffer that is too small gives -1, while a table the writer does not take, such as
            // one holding a table with a metatable, gives 0.
            Assert.Equal(-1, stack.TryWriteJson(plain, new byte[8]));
            Assert.Equal(0, stack.TryWriteJson(stack.Push(rt.GetGlobalTable("odd")!), output));
            // The one extra slot is the odd table pushed for the last call; the writer itself
            // leaves nothing behind.
            Assert.Equal(plain + 1, stack.Top);
        }
        finally
        {
            stack.Close();
        }
    }
}
