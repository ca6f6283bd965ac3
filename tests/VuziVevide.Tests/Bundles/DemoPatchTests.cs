using System.Diagnostics;
using System.Net;
using HostEngine;
using VuziVevide.Tool;
using VuziVevide.Tool.Serving;

namespace VuziVevide.Tests.Bundles;

/// <summary>
/// The demo's patch module end to end: content 1.0.0 packaged, 1.0.1 (another Config.txt) built and
/// published with the content tool and served by its static server; the scripts check, download,
/// restart and read the new content.
/// </summary>
public sealed class DemoPatchTests
{
    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "VuziVevide.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    private static void Run(params string[] args)
    {
        var error = new StringWriter();
        Assert.True(CommandLine.Run(args, new StringWriter(), error) == 0, string.Join(" ", args) + ": " + error);
    }

    /// <summary>
    /// Packages content 1.0.0 (its Config.txt asking for 1.0.1) into the fixture, builds and publishes
    /// 1.0.1 (another greeting) and serves it on loopback; the SDK answer names the server.
    /// </summary>
    private static StaticFileServer Serve(BootFixture boot)
    {
        BundleManager.ResetDownloader();
        var source = Path.Combine(boot.Root, "src", "Assets");
        var config = Path.Combine(source, "Arts", "Others", "Config.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(config)!);
        File.WriteAllText(config, "greeting=packaged\npatch=1.0.1\n");
        Run("build", source, "--out", boot.Packaged, "--version", "1.0.0", "--key", BootFixture.Key);
        File.WriteAllText(config, "greeting=patched\npatch=1.0.1\n");
        var next = Path.Combine(boot.Root, "next");
        var server = Path.Combine(boot.Root, "server");
        Run("build", source, "--out", next, "--version", "1.0.1", "--key", BootFixture.Key);
        Assert.Equal(0, PublishCommand.Run([next, "--out", server], new StringWriter(), new StringWriter()));

        var serve = new StaticFileServer(server, IPAddress.Loopback, 0, new StringWriter());
        serve.Start();
        File.WriteAllText(Path.Combine(boot.Packaged, "sdk.json"),
            $$"""{"name":"Demo","channel":"tests","url":"http://127.0.0.1:{{serve.EndPoint.Port}}","key":"{{BootFixture.Key}}"}""");
        return serve;
    }

    [Fact]
    public async Task The_demo_scripts_patch_to_the_served_version_restart_and_read_the_new_content()
    {
        var lua = Path.Combine(Repository(), "samples", "Demo", "Assets", "Lua");
        // The showcase runs the patch (the restart after it comes back to the same Startup).
        var modules = new Dictionary<string, string>
        {
            ["Base/Base"] = File.ReadAllText(Path.Combine(lua, "Base", "Base.lua")),
            ["Demo/Patch"] = File.ReadAllText(Path.Combine(lua, "Demo", "Patch.lua")),
            ["Startup"] = "require \"Demo/Showcase\"",
        };
        using var boot = new BootFixture(modules, contentFolder: Path.Combine(Repository(), "samples", "Demo", "Assets"));
        await using var serve = Serve(boot);
        var server = Path.Combine(boot.Root, "server");
        try
        {
            boot.Boot();
            await Steps.UntilAsync(() => boot.Step(), () => boot.Logged("Demo: config greeting=patched"), TimeSpan.FromSeconds(20));

            Assert.True(boot.Logged("Demo: config greeting=packaged"));
            Assert.True(boot.Logged("Demo: patch 100%"), string.Join("\n", boot.Log.Select(l => l.text)));
            Assert.True(boot.Logged("Demo: config greeting=patched"), string.Join("\n", boot.Log.Select(l => l.text)));
            Assert.Equal("1.0.1", BundleManager.GetPatchVersion());
            Assert.Equal(File.ReadAllBytes(Path.Combine(server, "bundles", "manifest.1.0.1")),
                File.ReadAllBytes(Path.Combine(boot.Data, "bundles", "manifest")));
            // The restarted scripts do not ask again.
            boot.Step(3);
            Assert.DoesNotContain(boot.Errors, e => e.Contains("版本更新", StringComparison.Ordinal));
            Assert.Empty(boot.Errors);
        }
        finally
        {
            BundleManager.ResetDownloader();
        }
    }

    [Fact]
    public async Task The_game_boot_installs_the_patch_restarts_and_goes_straight_on_to_the_login()
    {
        // A stand-in for the server module: the login screen asks it for the default address.
        var modules = new Dictionary<string, string>
        {
            ["Game/Net"] = "return { defaultAddress = '127.0.0.1:7777', Listen = function() return function() end end }",
        };
        using var boot = new BootFixture(modules, contentFolder: Path.Combine(Repository(), "samples", "Demo", "Assets"));
        await using var serve = Serve(boot);
        try
        {
            boot.Boot();
            await Steps.UntilAsync(() => boot.Step(), () => boot.Logged("Game: login shown"), TimeSpan.FromSeconds(20));

            var lines = boot.Log.Select(l => l.text).ToList();
            int Index(string text) => lines.FindIndex(l => l.Contains(text, StringComparison.Ordinal));
            Assert.True(Index("Game: login shown") >= 0, string.Join("\n", lines));
            Assert.True(Index("Game: patch 100%") >= 0, string.Join("\n", lines));
            Assert.True(Index("Game: patch installed, restarting the scripts on content 1.0.1") > Index("Game: patch 100%"));
            // The boot is done only once, after the restart, and the login follows at once.
            Assert.Single(lines, l => l.Contains("Game: boot done", StringComparison.Ordinal));
            Assert.True(Index("Game: boot done") > Index("Game: patch installed"));
            Assert.True(Index("Game: patch done, running content 1.0.1") > Index("Game: patch installed"));
            Assert.True(Index("Game: login shown") > Index("Game: boot done"));
            Assert.Equal("1.0.1", BundleManager.GetPatchVersion());
            Assert.Empty(boot.Errors);
            // The screens of the run before the restart went with it: only the new boot screen, closing.
            boot.Step(60);
            var canvas = UIManager.canvasTransform!;
            Assert.DoesNotContain(canvas.GetComponentsInChildren<UIComponent>(includeInactive: true), p => p.name.StartsWith("GameBoot", StringComparison.Ordinal));
            Assert.All(canvas.GetComponentsInChildren<UIComponent>(includeInactive: true), p => Assert.NotEqual(canvas, p.transform.parent));
        }
        finally
        {
            BundleManager.ResetDownloader();
        }
    }
}
