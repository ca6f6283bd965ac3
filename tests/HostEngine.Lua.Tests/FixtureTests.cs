/*
 * Runs one list of Lua-side cases twice, once with ManagedBoundary off and once with it on. The
 * abstract base owns the runtime, its disposal and the rows; the two sealed classes only pass the
 * flag to its constructor, so a row added to the base runs in both. xUnit builds a new instance
 * for each row, so each case starts on its own runtime and leaves no Lua state for the next.
 */
namespace HostEngine.Lua.Tests;

/// <summary>The behaviour checks written in Lua, one fixture case per row, through the boundary the build provides.</summary>
public sealed class FixtureTests : FixtureCases
{
    public FixtureTests()
        : base(managedBoundary: false)
    {
    }
}

/// <summary>The same cases through the Lua wrappers, the boundary used where no native one was built.</summary>
public sealed class ManagedBoundaryFixtureTests : FixtureCases
{
    public ManagedBoundaryFixtureTests()
        : base(managedBoundary: true)
    {
    }
}

/// <summary>
/// Abstract, so xUnit runs the inherited rows only through the derived classes.
/// </summary>
public abstract class FixtureCases : IDisposable
{
    private readonly LuaRuntime rt;

    protected FixtureCases(bool managedBoundary)
    {
        rt = TestBindings.Create(new LuaRuntimeOptions { ManagedBoundary = managedBoundary });
    }

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// Rows pair a fixture with a case name as plain strings, which the compiler cannot check.
    /// </summary>
    [Theory]
    [InlineData("classes", "static_and_instance")]
    [InlineData("classes", "static_members")]
    [InlineData("classes", "nested_and_enum")]
    [InlineData("classes", "extension_as_method")]
    [InlineData("classes", "overloads_by_lua_type")]
    [InlineData("classes", "optional_and_out")]
    [InlineData("classes", "class_as_type")]
    [InlineData("classes", "inheritance_and_identity")]
    [InlineData("classes", "destroyed_stays_reachable")]
    [InlineData("classes", "value_types")]
    [InlineData("classes", "delegates")]
    [InlineData("classes", "sequences")]
    [InlineData("classes", "date_time")]
    [InlineData("classes", "strings")]
    [InlineData("errors", "bad_input")]
    [InlineData("errors", "error_position")]
    [InlineData("errors", "callback_error_through_csharp")]
    [InlineData("sandbox", "removed")]
    [InlineData("sandbox", "kept")]
    [InlineData("sandbox", "load_text_only")]
    [InlineData("sandbox", "no_reflection")]
    [InlineData("sandbox", "forged_class")]
    public void Case(string fixture, string name) => LuaAssert.Case(rt, fixture, name);
}
