/*
 * Covers LuaTableView, which reads and builds tables directly on the Lua stack with UTF-8 keys.
 * Views nest, and the using blocks close them from the innermost outwards so that the stack
 * unwinds in order. The tests compare the reference count and stack top before and after, check
 * built tables from a script, and check that a disposed LuaTable handle is not reused.
 */
namespace HostEngine.Lua.Tests;

/// <summary>Tables walked on the Lua stack: nested reads and writes without handles, and the stack left as it was.</summary>
public sealed class TableViewTests : IDisposable
{
    private readonly LuaRuntime rt = TestBindings.Create();

    public void Dispose() => rt.Dispose();

    [Fact]
    public void Views_read_nested_tables_and_leave_no_handles_or_stack_behind()
    {
        var t = (LuaTable)rt.DoString("return { n = 3, x = 1.5, ok = true, s = 'hé', list = { { v = 10 }, { v = 20 } } }")[0]!;
        // Both baselines are taken after t exists, so its own handle is already counted and does
        // not show up as a leak.
        int refs = rt.LiveReferences;
        int top = HostEngine.Lua.Native.LuaNative.GetTop(rt.MainState);
        using (LuaTableView view = t.OpenView())
        {
            Assert.True(view.TryGet("n"u8, out long n));
            Assert.Equal(3, n);
            Assert.True(view.TryGet("x"u8, out double x));
            Assert.Equal(1.5, x);
            Assert.True(view.TryGet("ok"u8, out bool ok));
            Assert.True(ok);
            string? text = null;
            // The text is decoded inside the callback, while the bytes are at hand; the 0 is a
            // state argument that this callback ignores.
            Assert.True(view.TryGetUtf8("s"u8, 0, (bytes, _) => text = System.Text.Encoding.UTF8.GetString(bytes)));
            Assert.Equal("hé", text);
            Assert.False(view.TryGet("missing"u8, out long _));
            // A missing key returns false, but a key of the wrong type throws. The inner using
            // closes its view as the exception passes, so the stack check at the end covers this
            // path too.
            Assert.Throws<LuaBridgeException>(() =>
            {
                using LuaTableView again = t.OpenView();
                again.TryGet("s"u8, out long _);
            });
            Assert.True(view.TryOpen("list"u8, out LuaTableView list));
            using (list)
            {
                Assert.Equal(2, list.Length);
                // Indexes are those of Lua and start at 1, so 2 opens the entry with v = 20.
                Assert.True(list.TryOpen(2, out LuaTableView second));
                using (second)
                {
                    Assert.True(second.TryGet("v"u8, out long v));
                    Assert.Equal(20, v);
                }
            }
            Assert.False(view.TryOpen("nothing"u8, out _));
        }
        Assert.Equal(refs, rt.LiveReferences);
        Assert.Equal(top, HostEngine.Lua.Native.LuaNative.GetTop(rt.MainState));
    }

    [Fact]
    public void Views_build_nested_tables_that_scripts_see()
    {
        LuaTable built;
        using (LuaTableView root = rt.CreateTableView())
        {
            root.Set("id"u8, 7L);
            root.SetUtf8("name"u8, "abc"u8);
            LuaTableView items = root.CreateTable(2, 0);
            items.Set(1, 5L);
            items.SetUtf8(2, "six"u8);
            // items goes in by ref and is still disposed afterwards; root must stay usable after
            // both steps.
            root.SetTable("items"u8, ref items);
            items.Dispose();
            // The table must be taken while root is open, because built is used after the view has
            // closed.
            built = root.ToTable();
        }
        rt.SetGlobal("built", built);
        rt.DoString("assert(built.id == 7 and built.name == 'abc' and built.items[1] == 5 and built.items[2] == 'six')");
    }

    [Fact]
    public void A_disposed_handle_is_not_handed_out_again()
    {
        var t = (LuaTable)rt.DoString("inner = {} return { inner = inner }")[0]!;
        LuaTable first = t.Get<LuaTable>("inner");
        first.Dispose();
        // Disposing first released the handle, not the Lua table, which the outer table and the
        // global inner still hold. The write through the new handle must therefore show up in the
        // global.
        LuaTable again = t.Get<LuaTable>("inner");
        Assert.NotSame(first, again);
        again.Set("k", 1);
        Assert.Equal(1, rt.GetGlobalTable("inner")!.Get<long>("k"));
    }
}
