/*
 * Steps Lua coroutines from C# through LuaRoutine: MoveNext resumes up to the next yield, Current
 * holds the yielded value, and false marks the end. Routines come either from the Lua module
 * "routines" or from wrapping a LuaFunction. A Lua error leaves MoveNext as a LuaScriptException
 * and finishes the routine.
 */
namespace HostEngine.Lua.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly LuaRuntime rt = TestBindings.Create();

    public void Dispose() => rt.Dispose();

    [Fact]
    public void Yields_reach_the_runner_as_csharp_values()
    {
        var routine = Assert.IsType<LuaRoutine>(LuaAssert.Runs(rt, "return require('routines').make()")[0]);
        Assert.True(routine.MoveNext());
        // A null Current is a valid yield here: only the result of MoveNext tells whether the
        // routine has ended.
        Assert.Null(routine.Current);
        Assert.True(routine.MoveNext());
        Assert.Equal(2f, Assert.IsType<Samples.Wait>(routine.Current).seconds);
        Assert.True(routine.MoveNext());
        var nested = Assert.IsType<LuaRoutine>(routine.Current);
        // The outer routine hands the nested one over without running it, so the test steps it to
        // its end before resuming the outer.
        Assert.True(nested.MoveNext());
        Assert.Equal("nested", nested.Current);
        Assert.False(nested.MoveNext());
        Assert.True(routine.MoveNext());
        Assert.Equal(42L, routine.Current);
        Assert.False(routine.MoveNext());
        // Asking again after the end keeps answering false instead of throwing.
        Assert.False(routine.MoveNext());
    }

    [Fact]
    public void A_failing_routine_reports_the_lua_error_and_ends()
    {
        var routine = Assert.IsType<LuaRoutine>(LuaAssert.Runs(rt, "return require('routines').failing()")[0]);
        Assert.True(routine.MoveNext());
        var e = Assert.Throws<LuaScriptException>(() => routine.MoveNext());
        Assert.Contains("routine broke", e.LuaMessage);
        Assert.NotNull(e.LuaTraceback);
        Assert.False(routine.MoveNext());
        Assert.Equal(new object?[] { 1L }, LuaAssert.Runs(rt, "return 1"));
    }

    [Theory]
    [InlineData("setmetatable({ code = 7 }, { __tostring = function(e) return 'quest failed: ' .. e.code end })", "quest failed: 7")]
    [InlineData("{ code = 7, reason = 'no gold', items = { 1, 2 } }", "{code = 7, items = {[1] = 1, [2] = 2}, reason = \"no gold\"}")]
    [InlineData("setmetatable({}, { __tostring = function() error('worse') end })", "table (its __tostring failed)")]
    [InlineData("42", "42")]
    public void A_routine_words_a_non_text_error_as_a_failing_call_does(string value, string expected)
    {
        // The value is spliced in as Lua source, so both paths evaluate the same expression. The
        // leading yield moves the error to the second MoveNext.
        var body = (LuaFunction)rt.DoString("return function() coroutine.yield() error(" + value + ") end")[0]!;
        var routine = new LuaRoutine(body);
        Assert.True(routine.MoveNext());
        var inRoutine = Assert.Throws<LuaScriptException>(() => routine.MoveNext());
        var inCall = Assert.Throws<LuaScriptException>(() => rt.DoString("error(" + value + ")"));
        Assert.Equal(expected, inRoutine.LuaMessage);
        Assert.Equal(expected, inCall.LuaMessage);
        Assert.NotNull(inRoutine.LuaTraceback);
    }

    [Fact]
    public void A_lua_function_is_accepted_where_a_routine_is_taken()
    {
        var f = (LuaFunction)rt.DoString("return function() coroutine.yield(CS.Samples.Counter.Twice(2)) end")[0]!;
        var routine = new LuaRoutine(f);
        Assert.True(routine.MoveNext());
        // Twice(2) passes through Lua as an integer, so it comes back as a long.
        Assert.Equal(4L, routine.Current);
        Assert.False(routine.MoveNext());
    }
}
