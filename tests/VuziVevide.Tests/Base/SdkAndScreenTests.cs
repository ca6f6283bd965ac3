/*
 * Checks how the SDK answer in sdk.json is read, when screen listeners are called, and which log
 * entries become crash reports. The SDK tests write the file into the fixture's packaged folder
 * and call SdkManager.Init without booting. The other two boot first and then cause a screen
 * change or log something.
 */
using HostEngine;

namespace VuziVevide.Tests.Base;

public sealed class SdkAndScreenTests
{
    [Fact]
    public void A_partial_answer_sets_hasSdk_and_leaves_the_rest_empty()
    {
        using var f = new BootFixture(EntranceTests.Modules());
        // The answer has no key, which must come out as null without keeping hasSdk from being
        // set.
        File.WriteAllText(Path.Combine(f.Packaged, "sdk.json"), "{\"name\":\"N\",\"url\":\"u\"}");
        SdkManager.Init();
        Assert.True(SdkManager.hasSdk);
        Assert.Equal(("N", "u", null), (SdkManager.name, SdkManager.url, SdkManager.key));
    }

    [Theory]
    [InlineData("", "SdkManager.OnSdkInit: 错误 $")]
    [InlineData("{\"key\": VnpE}", "SDKInit: ")]
    public void An_empty_or_broken_answer_leaves_the_shell_without_SDK_and_never_logs_the_key(string answer, string line)
    {
        // The first case is an empty file, the second is JSON with an unquoted value; each fails
        // with its own log prefix.
        using var f = new BootFixture(EntranceTests.Modules());
        File.WriteAllText(Path.Combine(f.Packaged, "sdk.json"), answer);
        SdkManager.Init();
        Assert.False(SdkManager.hasSdk);
        Assert.Contains(f.Errors, e => e.StartsWith(line, StringComparison.Ordinal));
        // Only the parsing failure has to name the file, with its path in quotes.
        if (line == "SDKInit: ")
            Assert.Contains(f.Errors, e => e.Contains($"\"{Path.Combine(f.Packaged, "sdk.json")}\"", StringComparison.Ordinal));
        Assert.DoesNotContain(f.Log, l => l.text.Contains("VnpE", StringComparison.Ordinal));
        // After a failed Init a call must end in a logged error and not in an exception.
        SdkManager.Call("{}");
        Assert.Contains("SdkCall: SDK没有初始化或者不存在", f.Errors);
    }

    [Fact]
    public void Screen_listeners_run_once_after_a_change_and_a_failing_one_does_not_stop_the_others()
    {
        using var f = new BootFixture(EntranceTests.Modules());
        f.Boot();
        var calls = 0;
        // The failing listener is added first, so a count of 1 later shows that the one behind it
        // still ran.
        ScreenManager.AddListener(() => throw new InvalidOperationException("bad listener"));
        ScreenManager.AddListener(() => calls++);
        f.Step();
        Assert.Equal(0, calls);
        Screen.SetSafeArea(new Rect(0, 0, 100, 50));
        // One change over two frames gives one call, so listeners are told about the change and
        // not about every frame.
        f.Step(2);
        Assert.Equal(1, calls);
        Assert.Contains("ScreenManager: bad listener", f.Errors);
        // A new reference resolution on the canvas scaler counts as a screen change too, though
        // the safe area stays the same.
        UIManager.canvasScaler!.referenceResolution = new Vector2(1920f, 1080f);
        f.Step();
        Assert.Equal(2, calls);
        Screen.SetSafeArea(null);
    }

    [Fact]
    public void With_crash_reporting_on_errors_and_exceptions_are_reported_by_kind_and_warnings_not_at_all()
    {
        using var f = new BootFixture(EntranceTests.Modules());
        f.Boot(crashId: "app", crashKey: "secret-crash-key");
        var folder = Path.Combine(f.Data, CrashReport.FolderName);
        Debug.LogWarning("just a warning");
        // The folder may not exist before the first report, and GetFiles would throw then, so its
        // existence is tested first.
        Assert.False(Directory.Exists(folder) && Directory.GetFiles(folder).Length > 0);
        Debug.LogError("an error");
        Debug.LogException(new InvalidOperationException("unhandled"));
        var reports = Directory.GetFiles(folder, "*.json").Select(File.ReadAllText).ToList();
        // One file each for the error and the exception, none for the warning. The checks below
        // tell them apart by name and make sure that no report contains the crash key or the
        // script key.
        Assert.Equal(2, reports.Count);
        Assert.Contains(reports, r => r.Contains("\"name\": \"Error\"", StringComparison.Ordinal));
        Assert.Contains(reports, r => r.Contains("\"name\": \"Exception\"", StringComparison.Ordinal) && r.Contains("\"HostVersion\"", StringComparison.Ordinal));
        Assert.All(reports, r => Assert.DoesNotContain("secret-crash-key", r, StringComparison.Ordinal));
        Assert.All(reports, r => Assert.DoesNotContain(BootFixture.Key, r, StringComparison.Ordinal));
    }
}
