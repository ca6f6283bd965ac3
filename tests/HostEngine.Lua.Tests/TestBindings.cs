/*
 * Supplies the Lua tests with a registry of sample types, runtimes built over it, and helpers that
 * turn Lua errors into test results. Create joins the shared Bindings with FixtureLoader, so
 * require finds modules in the Fixtures folder. Runs is for chunks that should succeed, Case calls
 * one function of a fixture module through it, and Fails is for chunks that should err. Test
 * collections do not run in parallel, which matters because some tests use static state such as
 * Tweening.
 */
using HostEngine.Lua;
using Samples;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace HostEngine.Lua.Tests;

/// <summary>The sample registry and a runtime with the fixture folder as its module loader.</summary>
internal static class TestBindings
{
    /// <summary>
    /// Built once by the type's static initializer and shared by the runtimes that Create makes, so
    /// a registration added in Build reaches all of them.
    /// </summary>
    public static readonly LuaBindings Bindings = Build();

    private static LuaBindings Build()
    {
        var b = new LuaBindings();
        // Using nameof makes a renamed member break the build here instead of leaving a stale
        // string in the registry.
        b.Class<Counter>().Constructors()
            .Members(nameof(Counter.count), nameof(Counter.Name), nameof(Counter.Answer), nameof(Counter.Broken), nameof(Counter.Add),
                nameof(Counter.Shared), nameof(Counter.StaticValue), nameof(Counter.Twice), nameof(Counter.Describe),
                nameof(Counter.Greet), nameof(Counter.TryParse), nameof(Counter.Fail), nameof(Counter.Apply),
                nameof(Counter.Keep), nameof(Counter.SameAsKept), nameof(Counter.TypeName), nameof(Counter.Sum),
                nameof(Counter.Words), nameof(Counter.Echo), nameof(Counter.Length), nameof(Counter.Widths),
                nameof(Counter.Flip), nameof(Counter.RunHook), nameof(Counter.Nop), nameof(Counter.Epoch))
            .Extensions(typeof(CounterExtensions), nameof(CounterExtensions.Doubled));
        b.Class(typeof(Counter.Inner)).Members(nameof(Counter.Inner.Hello));
        b.Enum<Counter.Mode>();
        b.Class<Thing>().Constructors().Members(nameof(Thing.name), nameof(Thing.IsDestroyed), nameof(Thing.Destroy));
        b.Class<SpecialThing>().Constructors().Members(nameof(SpecialThing.Special));
        b.Class<Tally>().Constructors().Members(nameof(Tally.Add), nameof(Tally.Total));
        b.Class<Point>().Constructors().Operators()
            .Members(nameof(Point.x), nameof(Point.y), nameof(Point.Length), nameof(Point.Scale));
        b.Class<Wait>().Constructors().Members(nameof(Wait.seconds));
        b.Class<LuaRoutine>().Constructors();
        b.Class<DateTime>().Members(nameof(DateTime.Year), nameof(DateTime.Ticks), nameof(DateTime.AddDays));
        b.Delegate<Func<int, int>>();
        return b;
    }

    public static LuaRuntime Create(LuaRuntimeOptions? options = null)
    {
        // Each call gives a separate Lua state, which the caller has to dispose.
        var rt = new LuaRuntime(Bindings, options);
        rt.AddLoader(FixtureLoader);
        return rt;
    }

    public static byte[]? FixtureLoader(string name)
    {
        // A module name maps straight to a file: require('calls') would read Fixtures/calls.lua
        // under the output folder. A name without a file yields null, not an exception.
        string path = Path.Combine(AppContext.BaseDirectory, "Fixtures", name + ".lua");
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}

/// <summary>Runs Lua and fails with the Lua error text (message and traceback) when it errs.</summary>
internal static class LuaAssert
{
    public static object?[] Runs(LuaRuntime rt, string chunk)
    {
        try
        {
            return rt.DoString(chunk);
        }
        catch (LuaScriptException e)
        {
            // Assert.Fail throws, so the statement after it does not run; it is there because the
            // compiler wants every path to return or throw.
            Assert.Fail($"Lua failed running {chunk}\n{e.LuaMessage}\n{e.LuaTraceback}");
            throw;
        }
    }

    /// <summary>Runs test <paramref name="name"/> of fixture module <paramref name="fixture"/> (a table of functions).</summary>
    public static void Case(LuaRuntime rt, string fixture, string name) =>
        Runs(rt, $"local cases = require('{fixture}'); assert(cases['{name}'], 'no case {name}'); cases['{name}']()");

    /// <summary>The Lua error the chunk raises; fails when it runs clean.</summary>
    public static LuaScriptException Fails(LuaRuntime rt, string chunk)
    {
        // The catch takes LuaScriptException alone, so any other exception passes through and
        // fails the test with its own message. The error is returned so that the caller can
        // inspect its message and traceback.
        try
        {
            rt.DoString(chunk);
        }
        catch (LuaScriptException e)
        {
            return e;
        }
        // Reached only when the chunk ran without error. The throw that follows satisfies the
        // compiler, as Assert.Fail has already thrown.
        Assert.Fail($"expected a Lua error from {chunk}");
        throw new InvalidOperationException();
    }
}
