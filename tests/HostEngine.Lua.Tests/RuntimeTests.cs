/*
 * Covers the runtime as scripts and hosts meet it: chunk results, printing, module loading,
 * disposal and stack balance. The constructor builds a runtime whose print output lands in a list,
 * and most tests run a chunk on it and then inspect results, errors or that list. The binary chunk
 * test also needs a second runtime, since the option is set at creation.
 */
using HostEngine.Lua.Native;

namespace HostEngine.Lua.Tests;

public sealed class RuntimeTests : IDisposable
{
    /// <summary>
    /// Initialised before the constructor body runs, which binds this list's Add as the print
    /// callback.
    /// </summary>
    private readonly List<string> printed = new();
    private readonly LuaRuntime rt;

    public RuntimeTests()
    {
        rt = TestBindings.Create(new LuaRuntimeOptions { Print = printed.Add });
    }

    public void Dispose() => rt.Dispose();

    [Fact]
    public void Chunk_results_globals_and_chunk_name()
    {
        object?[] r = LuaAssert.Runs(rt, "Settings = { a = 1 } return 1, 2.5, 'x', nil, true");
        // Lua integers arrive as long and floats as double, and a nil between results keeps its
        // place.
        Assert.Equal(new object?[] { 1L, 2.5, "x", null, true }, r);
        Assert.Equal(1, rt.GetGlobalTable("Settings")!.Get<int>("a"));
        Assert.Null(rt.GetGlobalTable("Missing"));
        var e = Assert.Throws<LuaScriptException>(() => rt.DoString("local x = nil\nreturn x.y", "chunk"));
        Assert.StartsWith("[string \"chunk\"]:2: attempt to index a nil value", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Throws<LuaScriptException>(() => rt.DoString("return {"));
    }

    [Fact]
    public void Print_joins_arguments_into_one_log_line()
    {
        LuaAssert.Runs(rt, "print('a', 1, nil, true)");
        Assert.Equal(["a\t1\tnil\ttrue"], printed);
    }

    [Fact]
    public void Loaders_are_tried_in_order_and_modules_load_once()
    {
        var asked = new List<string>();
        rt.AddLoader(n =>
        {
            asked.Add(n);
            return n == "extra" ? "return 'from extra'"u8.ToArray() : null;
        });
        // The global loads stays at 1 although module_a is required twice, so its body ran once.
        Assert.Equal(new object?[] { "a", 1L }, LuaAssert.Runs(rt, "local m = require 'module_a'; require 'module_a'; return m.value, loads"));
        Assert.Equal(new object?[] { "from extra" }, LuaAssert.Runs(rt, "return require 'extra'"));
        // module_a never reached this loader, because an earlier one supplied it. The check stands
        // before the failing requires, which may add names.
        Assert.Equal(["extra"], asked);
        Assert.Contains("module 'nothing' not found", LuaAssert.Fails(rt, "require 'nothing'").LuaMessage);
        Assert.Contains("error loading module 'broken'", LuaAssert.Fails(rt, "require 'broken'").LuaMessage);
    }

    [Fact]
    public void Binary_chunks_need_the_option()
    {
        byte[] binary = Precompile("return 'compiled'");
        rt.AddLoader(n => n == "bin" ? binary : null);
        Assert.Contains("binary chunks are not allowed", LuaAssert.Fails(rt, "require 'bin'").LuaMessage);

        using var allowing = new LuaRuntime(TestBindings.Bindings, new LuaRuntimeOptions { AllowBinaryChunks = true });
        allowing.AddLoader(n => n == "bin" ? binary : null);
        Assert.Equal(new object?[] { "compiled" }, LuaAssert.Runs(allowing, "return require 'bin'"));
    }

    private static byte[] Precompile(string code)
    {
        using var lua = new KeraLua.Lua();
        Assert.Equal(KeraLua.LuaStatus.OK, lua.LoadString(code));
        var bytes = new List<byte>();
        // Dump may deliver the chunk in several pieces, each readable only during its callback, so
        // every piece is copied out at once. Returning 0 tells Lua to go on.
        lua.Dump((_, p, size, _) =>
        {
            var chunk = new byte[(int)size];
            System.Runtime.InteropServices.Marshal.Copy(p, chunk, 0, chunk.Length);
            bytes.AddRange(chunk);
            return 0;
        }, IntPtr.Zero, false);
        return bytes.ToArray();
    }

    [Fact]
    public void Dispose_refuses_inside_a_script_call_and_then_succeeds()
    {
        string? refusal = null;
        // The hook runs in C# while the script call is still active. It catches the refusal
        // itself, so the exception does not travel on through Lua.
        Samples.Counter.Hook = () =>
        {
            try
            {
                rt.Dispose();
            }
            catch (InvalidOperationException e)
            {
                refusal = e.Message;
            }
        };
        LuaAssert.Runs(rt, "CS.Samples.Counter.RunHook()");
        Assert.Contains("script call is running", refusal);
        Assert.False(rt.IsDisposed);
        // Taken before the disposal to show that a handle outliving its runtime throws when used.
        var t = rt.CreateTable();
        rt.Dispose();
        Assert.True(rt.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => t.Set("a", 1));
    }

    [Fact]
    public void Stack_is_balanced_after_every_kind_of_call()
    {
        // Each step leaves by a different route: a normal return, a Lua error, a failed
        // conversion, an absent key, ignored results and a failing chunk. One comparison at the
        // end catches a slot leaked by any of them.
        int top = LuaNative.GetTop(rt.MainState);
        var t = rt.CreateTable();
        t.Set("f", LuaAssert.Runs(rt, "return function(x) if x then error('no') end return 1 end")[0]);
        t.GetFunction("f")!.Invoke<int>();
        Assert.Throws<LuaScriptException>(() => t.GetFunction("f")!.Call(true));
        Assert.Throws<LuaBridgeException>(() => t.Get<string>("f"));
        Assert.Throws<LuaBridgeException>(() => t.Get<int>("absent"));
        rt.DoString("return 1, 2, 3");
        Assert.Throws<LuaScriptException>(() => rt.DoString("error('x')"));
        Assert.Equal(top, LuaNative.GetTop(rt.MainState));
    }
}
