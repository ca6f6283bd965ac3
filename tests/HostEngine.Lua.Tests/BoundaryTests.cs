using HostEngine.Lua.Native;

namespace HostEngine.Lua.Tests;

/// <summary>Errors crossing the boundary in both directions, and lifetime of held values.</summary>
public sealed class BoundaryTests : IDisposable
{
    private readonly LuaRuntime rt = TestBindings.Create();

    public void Dispose() => rt.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_thousand_errors_each_way_leave_the_process_and_stack_intact(bool managedBoundary)
    {
        using LuaRuntime rt = TestBindings.Create(new LuaRuntimeOptions { ManagedBoundary = managedBoundary });
        int top = LuaNative.GetTop(rt.MainState);
        // C# callbacks failing, caught by pcall in Lua.
        object?[] caught = LuaAssert.Runs(rt, """
            local n = 0
            for i = 1, 1000 do
              local ok, err = pcall(CS.Samples.Counter.Fail, "c# failure " .. i)
              if not ok and err:find("c# failure " .. i, 1, true) then n = n + 1 end
            end
            return n
            """);
        Assert.Equal(1000L, caught[0]);
        // Failing getters, raised from inside the objects' __index.
        caught = LuaAssert.Runs(rt, """
            local n, c = 0, CS.Samples.Counter(1)
            for i = 1, 1000 do
              local ok, err = pcall(function() return c.Broken end)
              if not ok and err:find("Samples.Counter.Broken: broken getter", 1, true) then n = n + 1 end
            end
            return n
            """);
        Assert.Equal(1000L, caught[0]);
        // Lua errors raised inside nested calls: C# -> Lua -> C# -> Lua (error) -> back out to C#.
        var nested = (LuaFunction)rt.DoString("""
            return function(i)
              return CS.Samples.Counter.Apply(function(x)
                if x % 2 == 0 then error("lua failure " .. x) end
                return CS.Samples.Counter.Apply(function(y) error("deep failure " .. y) end, x)
              end, i)
            end
            """)[0]!;
        int failures = 0;
        for (int i = 0; i < 1000; i++)
        {
            var e = Assert.Throws<LuaScriptException>(() => nested.Invoke<int, int>(i));
            Assert.Contains(i % 2 == 0 ? "lua failure " + i : "deep failure " + i, e.LuaMessage);
            failures++;
        }
        Assert.Equal(1000, failures);
        Assert.Equal(top, LuaNative.GetTop(rt.MainState));
        Assert.Equal(new object?[] { 42L }, LuaAssert.Runs(rt, "return CS.Samples.Counter.Twice(21)"));
    }

    [Fact]
    public void The_native_boundary_is_built_where_a_c_compiler_is_found_and_then_used()
    {
        bool built = File.Exists(Path.Combine(AppContext.BaseDirectory, NativeBoundary.FileName));
        // The build looks for "cc" on the PATH, or for the compiler the LuaBoundaryCompiler
        // variable names (LuaBoundaryCompiler=none builds without the native boundary).
        string cc = Environment.GetEnvironmentVariable("LuaBoundaryCompiler") ?? "cc";
        bool compiler = !OperatingSystem.IsWindows() && (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, cc)));
        Assert.Equal(compiler, built);
        Assert.Equal(built, rt.UsesNativeBoundary);
        using var managed = TestBindings.Create(new LuaRuntimeOptions { ManagedBoundary = true });
        Assert.False(managed.UsesNativeBoundary);
    }

    [Fact]
    public void A_million_calls_and_a_million_dropped_callables_leave_both_heaps_flat()
    {
        var make = (LuaFunction)rt.DoString("return function(i) return function() return i end end")[0]!;
        var call = (LuaFunction)rt.DoString("return function(x) return x end")[0]!;
        void Round(int n)
        {
            for (int i = 0; i < n; i++)
            {
                make.Invoke<int, LuaFunction>(i);
                call.Call(1f);
            }
        }
        // The first rounds raise the registry, the identity table and the release queue to their working size.
        Round(100_000);
        Settle();
        Round(100_000);
        Settle();
        long luaBefore = rt.MemoryBytes;
        long managedBefore = GC.GetTotalMemory(forceFullCollection: true);
        int refsBefore = rt.LiveReferences;

        for (int k = 0; k < 8; k++)
        {
            Round(100_000);
            Settle();
        }

        long luaAfter = rt.MemoryBytes;
        long managedAfter = GC.GetTotalMemory(forceFullCollection: true);
        Assert.Equal(refsBefore, rt.LiveReferences);
        Assert.True(luaAfter - luaBefore < 64 * 1024, $"Lua heap grew from {luaBefore} to {luaAfter} bytes");
        Assert.True(managedAfter - managedBefore < 1024 * 1024, $"C# heap grew from {managedBefore} to {managedAfter} bytes");
    }

    private void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        rt.FullGc();
    }

    [Fact]
    public void Dropped_handles_are_released_at_tick_not_by_the_finaliser()
    {
        MakeGarbage();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Finalisers ran on their own thread: they only queued the ids.
        Assert.Equal(100, rt.LiveReferences);
        rt.Tick();
        Assert.Equal(0, rt.LiveReferences);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void MakeGarbage()
    {
        for (int i = 0; i < 100; i++)
        {
            rt.CreateTable();
        }
    }

    [Fact]
    public void Objects_held_by_lua_are_freed_when_lua_collects_them()
    {
        LuaAssert.Runs(rt, "local t = {} for i = 1, 100 do t[i] = CS.Samples.Counter(i) end");
        rt.FullGc();
        Assert.Equal(0, rt.LiveObjects);
        var c = new Samples.Counter(5);
        Samples.Counter.Shared = c;
        LuaAssert.Runs(rt, "keep = CS.Samples.Counter.Shared");
        rt.FullGc();
        Assert.Equal(1, rt.LiveObjects);
        Assert.Same(c, rt.GetGlobal<Samples.Counter>("keep"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_pushed_again_while_its_old_userdata_awaits_finalising_keeps_its_slot(bool managedBoundary)
    {
        // Lua clears the cached userdata before its __gc runs, so a push in between makes a second
        // one; any allocation may then run the old one's __gc. The old userdata is made before 200
        // finalisable tables, so its __gc runs after theirs: once some have run, it is pending. A
        // pad of every size moves the step that runs it onto each allocation of the next push.
        using LuaRuntime rt = TestBindings.Create(new LuaRuntimeOptions { ManagedBoundary = managedBoundary });
        Samples.Counter.Shared = new Samples.Counter(7);
        object?[] r = LuaAssert.Runs(rt, """
            local C = CS.Samples.Counter
            local fired
            local function mark() fired = fired + 1 end
            local function make()
              local old = C.Shared
              for i = 1, 200 do setmetatable({}, { __gc = mark }) end
            end
            collectgarbage("incremental", 200, 1000, 1)
            local bad = {}
            for pad = 0, 300 do
              fired = 0
              collectgarbage("collect")
              make()
              repeat collectgarbage("step", 0) until fired > 0
              if fired >= 200 then error("the old userdata was finalised before the push") end
              local padding = string.rep("x", pad)
              local shared = C.Shared
              local other = C(99)
              local ok, count = pcall(function() return shared.count end)
              if not ok or count ~= 7 then bad[#bad + 1] = pad .. ": " .. tostring(count) end
              shared, other, padding = nil, nil, nil
            end
            return table.concat(bad, ", ")
            """);
        Assert.Equal(string.Empty, r[0]);
        rt.FullGc();
        Assert.Equal(0, rt.LiveObjects);
        Assert.Equal(7L, rt.DoString("return CS.Samples.Counter.Shared.count")[0]);
    }
}
