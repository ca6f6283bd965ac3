/*
 * Tests the crash reporter and the native SDK bridge against real files under the fixture's data
 * path. Both are driven through static members, so their state outlives a single test: the first
 * class resets the reporter before and after each test, and the second uninstalls the bridge
 * before it disposes the engine. Bridge messages come back through a component in the scene that
 * writes to a list, and they arrive only when the engine steps. A bridge test therefore installs,
 * calls or polls, steps, and then reads the list.
 */
using System.Text.Json;
using HostEngine.Tests.Core;

namespace HostEngine.Tests.Packages;

public sealed class CrashReportTests : IDisposable
{
    private readonly EngineFixture f = new();

    /// <summary>
    /// Resets before the test as well as after it, because the first assertion depends on a
    /// reporter that has not been initialised.
    /// </summary>
    public CrashReportTests() => CrashReport.Reset();

    public void Dispose()
    {
        CrashReport.Reset();
        f.Dispose();
    }

    [Fact]
    public void Nothing_is_reported_before_init_and_each_report_is_a_whole_JSON_file()
    {
        Assert.Null(CrashReport.ReportException("Error", "early", ""));
        CrashReport.InitSDK("app-1");
        CrashReport.SetUserId("user-9");
        CrashReport.SetExtraDataHandler(() => new Dictionary<string, string> { ["k"] = "v" });
        var path = CrashReport.ReportException("Exception", "it broke", "at Somewhere")!;
        Assert.StartsWith(Path.Combine(f.DataPath, "crash-reports"), path, StringComparison.Ordinal);
        // By the time the call returns, the report must stand under its final name with no
        // temporary file left beside it.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal("Exception", doc.RootElement.GetProperty("name").GetString());
        Assert.Equal("it broke", doc.RootElement.GetProperty("message").GetString());
        Assert.Equal("user-9", doc.RootElement.GetProperty("userId").GetString());
        Assert.Equal("v", doc.RootElement.GetProperty("extra").GetProperty("k").GetString());
    }

    [Fact]
    public void A_failing_extra_data_handler_still_gives_a_report()
    {
        CrashReport.InitSDK("app-1");
        // The handler throws while the report is being built; the exception must not reach the
        // caller or cost the report.
        CrashReport.SetExtraDataHandler(() => throw new InvalidOperationException("no data"));
        Assert.NotNull(CrashReport.ReportException("Error", "m", "s"));
    }
}

public sealed class NativeSdkTests : IDisposable
{
    private readonly EngineFixture f = new();
    private readonly List<(string method, string? text)> received = [];

    private sealed class Receiver : Behaviour
    {
        public List<(string, string?)>? log;

        public void OnSdkResponse(string text) => log!.Add(("OnSdkResponse", text));

        public void OnSdkCallback(string text) => log!.Add(("OnSdkCallback", text));
    }

    /// <summary>
    /// Install is never handed this receiver, so the bridge has to find it in the scene. The list
    /// is assigned before any step can deliver a message, which is why the handlers may use log
    /// without a null check.
    /// </summary>
    public NativeSdkTests() => new GameObject("Entrance").AddComponent<Receiver>().log = received;

    public void Dispose()
    {
        NativeSdk.Uninstall();
        f.Dispose();
    }

    [Fact]
    public void sdkInit_answers_the_file_and_fails_without_one()
    {
        var answer = Path.Combine(f.DataPath, "sdk.json");
        File.WriteAllText(answer, "{\"key\":\"x\"}");
        NativeSdk.Install(f.Engine, answer);
        var activity = new NativeClass(NativeSdk.PlayerClassName).GetStatic("currentActivity");
        Assert.Equal("{\"key\":\"x\"}", activity.Call("sdkInit"));
        // A second Install replaces the first. The missing file shows up only when sdkInit is
        // called, not during Install.
        NativeSdk.Install(f.Engine, Path.Combine(f.DataPath, "missing.json"));
        Assert.Throws<NativeBridgeException>(() => NativeSdk.currentActivity!.Call("sdkInit"));
        Assert.Throws<NativeBridgeException>(() => NativeSdk.currentActivity!.Call("nope"));
        NativeSdk.Uninstall();
        Assert.Throws<NativeBridgeException>(() => new NativeClass(NativeSdk.PlayerClassName).GetStatic("currentActivity"));
    }

    [Fact]
    public void sdkCall_answers_a_frame_later_and_refuses_text_that_is_not_JSON()
    {
        var activity = NativeSdk.Install(f.Engine, null);
        activity.Call("sdkCall", "{\"m\":1}");
        // The answer is queued rather than delivered inside the call, so the list stays empty
        // until the step.
        Assert.Empty(received);
        f.Step();
        Assert.Equal([("OnSdkResponse", "{\"code\":0,\"request\":{\"m\":1}}")], received);
        var e = Assert.Throws<NativeBridgeException>(() => activity.Call("sdkCall", "{secret"));
        // The error must not repeat the refused text, which could carry private data into a log.
        Assert.DoesNotContain("secret", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Lines_appended_to_the_event_file_are_raised_once_each_and_bad_lines_are_skipped()
    {
        var events = Path.Combine(f.DataPath, "events.jsonl");
        // One good line, one bad line, and the beginning of a third with no line break. The
        // unfinished part must be neither raised nor dropped: the later append completes it to
        // {"b":2}.
        File.WriteAllText(events, "{\"a\":1}\nnot json\n{\"b\"");
        var activity = NativeSdk.Install(f.Engine, null, events);
        activity.PollEvents();
        f.Step();
        Assert.Equal([("OnSdkCallback", "{\"a\":1}")], received);
        File.AppendAllText(events, ":2}\n");
        activity.PollEvents();
        // The second poll finds nothing new, so the total stays at two messages.
        activity.PollEvents();
        f.Step();
        Assert.Equal(("OnSdkCallback", "{\"b\":2}"), received[^1]);
        Assert.Equal(2, received.Count);
    }
}
