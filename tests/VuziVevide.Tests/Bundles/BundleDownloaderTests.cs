/*
 * Runs the patch download from the version check to the installed files, against a local test
 * server that can be told to misbehave. A test publishes a version, checks it, downloads it, and
 * then compares the run's state, the requests made and the files on disk. Files are fetched into a
 * staging folder and moved to the installed one only when all have arrived, and the manifest is
 * written last. The current run, the timeout and the install hook are static; a second run within
 * a test needs ResetDownloader first, because a check is refused while a run exists.
 */
using HostEngine;

namespace VuziVevide.Tests.Bundles;

public sealed class BundleDownloaderTests
{
    /// <summary>
    /// The seed fixes the bytes, so lengths and checksums are the same each time, while different
    /// seeds give contents that cannot be taken for one another.
    /// </summary>
    private static byte[] Blob(int length, int seed)
    {
        var bytes = new byte[length];
        new System.Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The lengths all differ, so a total of sizes also shows which files were counted; New1 and
    /// New2 together make 12000, for example.
    /// </summary>
    private static readonly byte[] Old1 = Blob(3000, 1);
    private static readonly byte[] New1 = Blob(5000, 2);
    private static readonly byte[] New2 = Blob(7000, 3);
    private static readonly byte[] New3 = Blob(9000, 4);

    [Fact]
    public void Without_a_run_every_operation_logs_and_gives_a_neutral_value_and_a_second_check_is_refused()
    {
        using var boot = new BootFixture(new Dictionary<string, string> { ["Base/Base"] = "", ["Startup"] = "" });
        boot.Boot();
        // Drops whatever run the boot may have left, so that the calls below find none.
        BundleManager.ResetDownloader();
        try
        {
            boot.Log.Clear();
            BundleManager.Download();
            Assert.Equal(0, BundleManager.GetDownloadedCount());
            Assert.Equal(0, BundleManager.GetTotalCount());
            Assert.Equal(0, BundleManager.GetDownloadedSize());
            Assert.Equal(0, BundleManager.GetTotalSize());
            Assert.Equal(0f, BundleManager.GetProgress());
            Assert.False(BundleManager.IsDone());
            Assert.False(BundleManager.IsError());
            Assert.Equal("", BundleManager.Error());
            // One error for each of the nine calls above, in the same words. None of them throws,
            // so a caller that polls too early only gets zeros, false or an empty text.
            Assert.Equal(Enumerable.Repeat("BundleManager: 版本更新未开始", 9), boot.Errors);

            var calls = 0;
            BundleManager.CheckVersion("http://127.0.0.1:1", "1.0.0", _ => calls++);
            // The first run is still held although nothing has come of it, so this check is turned
            // away with an error that names the address it was given.
            BundleManager.CheckVersion("http://Second", "1.0.1", _ => calls++);
            Assert.Contains("BundleManager: 版本更新正在进行中 http://Second", boot.Errors);
            // The installed version (none) is not 1.0.0, so the first run asks the server and fails.
            Assert.Equal(BundleDownloader.State.Checking, BundleManager.downloader!.state);
        }
        finally
        {
            // The run is static and would make the next test's check fail as already in progress.
            BundleManager.ResetDownloader();
        }
    }

    [Fact]
    public async Task A_new_version_is_fetched_verified_and_installed_and_the_next_start_uses_it()
    {
        await using var f = new PatchFixture();
        // A bundle that is also in the package, so the patch contains one replaced file besides
        // the new one. Its name is looked up rather than written down.
        var changed = f.Packaged.infos.Keys.First(k => k.StartsWith("lua", StringComparison.Ordinal) && k.Contains("game", StringComparison.Ordinal));
        var text = f.Publish("1.0.1", new Dictionary<string, byte[]> { ["extra1"] = New1, [changed] = New2 }, root: "/cdn/game");
        f.Boot.Log.Clear();

        // The address is given in mixed case but published in lower case. The run lowers it before
        // asking, as the check of the request paths further down confirms.
        Assert.True(await f.Check("1.0.1", f.Server.Root + "/CDN/Game"));
        var run = BundleManager.downloader!;
        Assert.Equal(BundleDownloader.State.Checked, run.state);
        Assert.Equal(f.Server.Root + "/cdn/game/bundles/", run.bundlesUrl);
        Assert.Equal(2, BundleManager.GetTotalCount());
        Assert.Equal(New1.Length + New2.Length, BundleManager.GetTotalSize());
        // Read here for the expected log lines, which show the packaged length and checksum on the
        // left of the arrow.
        var packaged = f.Packaged.infos[changed];

        await f.Download();
        Assert.Equal(BundleDownloader.State.Downloaded, run.state);
        Assert.Equal((2, (long)(New1.Length + New2.Length), 1f), (BundleManager.GetDownloadedCount(), BundleManager.GetDownloadedSize(), BundleManager.GetProgress()));
        Assert.True(BundleManager.IsDone());
        Assert.False(BundleManager.IsError());
        Assert.All(f.Server.Requests, p => Assert.Equal(p.ToLowerInvariant(), p));
        // The installed manifest has to be the server's text byte for byte, not one written anew
        // from parsed entries.
        Assert.Equal(PatchFixture.Bytes(text), File.ReadAllBytes(Path.Combine(f.Installed, "manifest")));
        Assert.Empty(f.StagedFiles());
        Assert.Empty(f.Boot.Errors);
        var bundlesPath = f.Boot.Data + "/bundles/";
        // The order is part of the check: differences first, then files to fetch, then files to
        // move, then the total. A file the package lacks is logged with its length and checksum
        // only; a replaced one shows old and new values.
        Assert.Equal(
        [
            "BundleManager: 版本检查开始 version=1.0.1",
            $"BundleManager: 补丁 extra1 {New1.Length}, {PatchFixture.Md5(New1)}",
            $"BundleManager: 补丁 {changed} {packaged.length} -> {New2.Length}, {packaged.sum} -> {PatchFixture.Md5(New2)}",
            "BundleManager: 需要下载的文件 extra1",
            $"BundleManager: 需要下载的文件 {changed}",
            $"BundleManager: 需要移动的文件 {bundlesPath}downloading/extra1 -> {bundlesPath}extra1",
            $"BundleManager: 需要移动的文件 {bundlesPath}downloading/{changed} -> {bundlesPath}{changed}",
            $"BundleManager: 最新补丁版本需要下载 version=1.0.1 totalSize={New1.Length + New2.Length}",
        ], f.Boot.Log.Where(l => l.type == LogType.Warning).Select(l => l.text).Take(8));
        Assert.True(f.Boot.Logged("BundleManager: 文件下载开始 extra1"));
        Assert.True(f.Boot.Logged("BundleManager: 文件下载完成 extra1"));
        Assert.True(f.Boot.Logged($"BundleManager: 已下载的Bundle文件 {bundlesPath}extra1"));
        Assert.True(f.Boot.Logged($"BundleManager: 所有文件下载完成 totalSize={New1.Length + New2.Length}"));

        Assert.Equal("1.0.1", f.AssertCompleteVersion());
        Assert.Equal("1.0.1", BundleManager.GetPatchVersion());

        // The next launch patches on: the changed bundle is back to the packaged one and extra1 is
        // gone from the version, so both patched copies and the old manifest are deleted.
        BundleManager.ResetDownloader();
        // This version differs from the package in extra2 alone; it does not build on 1.0.1.
        f.Publish("1.0.2", new Dictionary<string, byte[]> { ["extra2"] = New3 }, root: "/cdn/game");
        f.Boot.Log.Clear();
        Assert.True(await f.Check("1.0.2", f.Server.Root + "/cdn/game"));
        await f.Download();
        Assert.Equal(BundleDownloader.State.Downloaded, BundleManager.downloader!.state);
        Assert.Equal(["extra2", "manifest"], f.InstalledFiles().Keys.Order());
        var deleted = f.Boot.Log.Where(l => l.text.StartsWith("BundleManager: 删除文件 ", StringComparison.Ordinal)).Select(l => l.text).ToList();
        // The manifest must be deleted first. Were a bundle removed while the old manifest still
        // stood, a stop at that moment would leave a version that lists a file no longer there.
        // The other two deletions are extra1 and the patched copy.
        Assert.Equal($"BundleManager: 删除文件 {bundlesPath}manifest", deleted[0]);
        Assert.Equal(3, deleted.Count);
        Assert.Equal("1.0.2", f.AssertCompleteVersion());
    }

    [Fact]
    public async Task The_installed_version_asked_for_again_fetches_nothing()
    {
        await using var f = new PatchFixture();
        f.Install("1.0.1", new Dictionary<string, byte[]> { ["extra1"] = Old1 });
        var before = f.InstalledFiles();

        // False tells the caller that there is nothing to apply. The versions are compared
        // locally, so not even the manifest is requested, and the state stays at Checking.
        Assert.False(await f.Check("1.0.1"));
        Assert.Equal(BundleDownloader.State.Checking, BundleManager.downloader!.state);
        Assert.True(f.Boot.Logged("BundleManager: 最新补丁版本和已下载版本一致 version=1.0.1"));
        Assert.Empty(f.Server.Requests);
        Assert.Equal((0, 0L), (BundleManager.GetTotalCount(), BundleManager.GetTotalSize()));
        // Calling Download after such a check must have no effect; the frames that follow give any
        // wrongly started work time to show in the folder.
        BundleManager.Download();
        await f.Idle(3);
        Assert.Equal(before, f.InstalledFiles());
    }

    [Fact]
    public async Task A_version_equal_to_the_package_removes_every_patched_file()
    {
        await using var f = new PatchFixture();
        f.Install("1.0.1", new Dictionary<string, byte[]> { ["extra1"] = Old1 });
        // With no differing files the published version is the packaged content under a new
        // number.
        var text = f.Publish("1.0.2", new Dictionary<string, byte[]>());

        // True although nothing needs fetching: extra1 from the installed version still has to be
        // deleted and the new manifest written, so Download must be called.
        Assert.True(await f.Check("1.0.2"));
        var run = BundleManager.downloader!;
        Assert.Empty(run.rersistentInfos);
        Assert.Equal((0, 0L), (BundleManager.GetTotalCount(), BundleManager.GetTotalSize()));
        await f.Download();
        Assert.Equal(BundleDownloader.State.Downloaded, run.state);
        // With a total of 0 bytes the progress is 1 rather than a division by zero, so a progress
        // bar still fills.
        Assert.Equal(1f, BundleManager.GetProgress());
        Assert.Equal(["manifest"], f.InstalledFiles().Keys);
        Assert.Equal(text, File.ReadAllText(Path.Combine(f.Installed, "manifest")));
        Assert.False(Directory.Exists(f.Staging));
        Assert.Equal("1.0.2", f.AssertCompleteVersion());
    }

    [Fact]
    public async Task Right_files_are_reused_and_files_right_in_length_only_are_fetched_again()
    {
        await using var f = new PatchFixture();
        Directory.CreateDirectory(f.Staging);
        // Changes each byte but keeps the length, so a comparison of lengths alone would accept
        // the file and only the checksum shows the difference.
        var wrong = (byte[] b) => b.Select(x => (byte)(x ^ 0x5A)).ToArray();
        // extra1 installed right; extra2 staged right by an interrupted run; extra3 installed and
        // extra4 staged with the right length but other bytes; a leftover temporary file.
        var extra4 = Blob(4000, 9);
        f.Publish("1.0.1", new Dictionary<string, byte[]> { ["extra1"] = New1, ["extra2"] = New2, ["extra3"] = New3, ["extra4"] = extra4 });
        File.WriteAllBytes(Path.Combine(f.Installed, "extra1"), New1);
        File.WriteAllBytes(Path.Combine(f.Staging, "extra2"), New2);
        File.WriteAllBytes(Path.Combine(f.Installed, "extra3"), wrong(New3));
        File.WriteAllBytes(Path.Combine(f.Staging, "extra4"), wrong(extra4));
        // What a broken-off download leaves behind. It must not be taken for extra3, and the empty
        // staging folder checked later means it has to be cleared as well.
        File.WriteAllBytes(Path.Combine(f.Staging, "extra3.0123456789abcdef0123456789abcdef.part"), [1, 2, 3]);

        Assert.True(await f.Check("1.0.1"));
        var run = BundleManager.downloader!;
        // extra2 is already staged and right, so it is moved but not fetched. extra1 is already in
        // its final place and appears in neither list.
        Assert.Equal(["extra3", "extra4"], run.downloadInfos.Select(i => i.bundle));
        Assert.Equal(["extra2", "extra3", "extra4"], run.moveInfos.Select(i => i.bundle));
        // The totals follow the move list, not the download list: three files with 7000 + 9000 +
        // 4000 = 20000 bytes.
        Assert.Equal((3, (long)(New2.Length + New3.Length + extra4.Length)), (BundleManager.GetTotalCount(), BundleManager.GetTotalSize()));

        await f.Download();
        Assert.Equal(BundleDownloader.State.Downloaded, run.state);
        // Only the two files really fetched count here, so this number stays below the total of
        // three even though the run is complete.
        Assert.Equal(2, BundleManager.GetDownloadedCount());
        Assert.DoesNotContain(f.Server.Requests, p => p.Contains("/extra1.", StringComparison.Ordinal) || p.Contains("/extra2.", StringComparison.Ordinal));
        Assert.Empty(f.StagedFiles());
        var files = f.InstalledFiles();
        Assert.Equal(New1, files["extra1"]);
        Assert.Equal(New2, files["extra2"]);
        Assert.Equal(New3, files["extra3"]);
        Assert.Equal(extra4, files["extra4"]);
        Assert.Equal("1.0.1", f.AssertCompleteVersion());
    }

    /// <summary>
    /// Each text selects a case of the switch below. A name added here without a case there would
    /// leave the server answering properly, and the test would fail because no error occurs.
    /// </summary>
    public static TheoryData<string> FailingFiles => new() { "404", "500", "cut mid-body", "longer", "shorter", "unannounced shorter", "other bytes", "stall" };

    [Theory]
    [MemberData(nameof(FailingFiles))]
    public async Task One_failing_file_ends_the_run_in_error_with_the_installed_version_intact_and_a_later_run_reuses_the_rest(string fault)
    {
        await using var f = new PatchFixture();
        f.Install("1.0.1", new Dictionary<string, byte[]> { ["extra1"] = Old1 });
        var before = f.InstalledFiles();
        f.Publish("1.0.2", new Dictionary<string, byte[]> { ["extra1"] = New1, ["extra2"] = New2, ["extra3"] = New3 });
        // A bundle is requested as its name, a dot and the MD5 of its content, so a changed file
        // also has a new address.
        var path = "/bundles/extra2." + PatchFixture.Md5(New2);
        switch (fault)
        {
            case "404": f.Server.Answer(path, [], 404); break;
            case "500": f.Server.Answer(path, PatchFixture.Bytes("oops"), 500); break;
            case "cut mid-body": f.Server.CutOff(path, New2, New2.Length / 2); break;
            case "longer": f.Server.Answer(path, [.. New2, 1, 2, 3]); break;
            case "shorter": f.Server.Answer(path, New2[..^10]); break;
            case "unannounced shorter": f.Server.Unannounced(path, New2[..^10]); break;
            // The length is right, so only the checksum can reveal this one.
            case "other bytes": f.Server.Answer(path, Blob(New2.Length, 77)); break;
            case "stall":
                // Shortened so that the stalled transfer is given up quickly. The server sends
                // part of the body and then nothing more, which without a time limit would never
                // end.
                BundleDownloader.timeout = TimeSpan.FromMilliseconds(300);
                f.Server.Stall(path, New2, 100);
                break;
        }

        Assert.True(await f.Check("1.0.2"));
        await f.Download();
        var run = BundleManager.downloader!;
        Assert.Equal(BundleDownloader.State.Error, run.state);
        Assert.True(BundleManager.IsError());
        // Done means the run has ended, in success or not, so a caller has to look at IsError as
        // well before using the files.
        Assert.True(BundleManager.IsDone());
        Assert.False(string.IsNullOrWhiteSpace(BundleManager.Error()), fault);
        Assert.True(f.Boot.Logged("BundleManager: 文件下载错误 extra2"), fault);
        // One failure does not stop the others: extra1 and extra3 are still fetched and counted.
        Assert.Equal(2, BundleManager.GetDownloadedCount());
        // Nothing moved, no partial file under any name, the other files staged for the next run.
        Assert.Equal(before, f.InstalledFiles());
        Assert.Equal(["extra1", "extra3"], f.StagedFiles());
        Assert.Equal("1.0.1", f.AssertCompleteVersion());

        // The next launch, against a server that behaves, fetches only the failed file.
        BundleManager.ResetDownloader();
        BundleDownloader.timeout = TimeSpan.FromSeconds(10);
        f.Server.Answer(path, New2);
        // Empties the record of requests, so that the check below sees those of the second run
        // only.
        while (f.Server.Requests.TryDequeue(out _))
        {
        }
        Assert.True(await f.Check("1.0.2"));
        await f.Download();
        Assert.Equal(BundleDownloader.State.Downloaded, BundleManager.downloader!.state);
        // Apart from the manifest, the failed file is the only request; the two staged ones passed
        // their checksum and are used again.
        Assert.Equal([path], f.Server.Requests.Where(p => !p.Contains("manifest", StringComparison.Ordinal)));
        Assert.Equal("1.0.2", f.AssertCompleteVersion());
    }

    /// <summary>
    /// The text is a version line followed by lines of checksum, length and name. The last value
    /// tells which way the refusal goes. If the first line is not the wanted version, the text is
    /// no manifest for it: this is logged and the state stays at Checking. If the version is right
    /// but an entry is not, the run ends in Error. Names become file names in the installed folder,
    /// so they may not lead elsewhere, occur twice or match the manifest or staging folder, in
    /// capitals either.
    /// </summary>
    public static TheoryData<string, string, bool> FaultyManifests => new()
    {
        { "no version line", "0123456789abcdef0123456789abcdef|10|extra1\n", false },
        { "another version", "1.0.0\n", false },
        { "a portal's page", "<html><body>Please log in</body></html>\n", false },
        { "a name with a folder", "1.0.2\n0123456789abcdef0123456789abcdef|10|../evil\n", true },
        { "a name with a slash", "1.0.2\n0123456789abcdef0123456789abcdef|10|a/b\n", true },
        { "a name with a backslash", "1.0.2\n0123456789abcdef0123456789abcdef|10|a\\b\n", true },
        { "the name .", "1.0.2\n0123456789abcdef0123456789abcdef|10|.\n", true },
        { "the name ..", "1.0.2\n0123456789abcdef0123456789abcdef|10|..\n", true },
        { "an empty name", "1.0.2\n0123456789abcdef0123456789abcdef|10|\n", true },
        { "the name manifest", "1.0.2\n0123456789abcdef0123456789abcdef|10|manifest\n", true },
        { "the staging folder's name", "1.0.2\n0123456789abcdef0123456789abcdef|10|downloading\n", true },
        { "the name manifest in capitals", "1.0.2\n0123456789abcdef0123456789abcdef|10|MANIFEST\n", true },
        { "a name with a NUL", "1.0.2\n0123456789abcdef0123456789abcdef|10|a\0b\n", true },
        { "a negative length", "1.0.2\n0123456789abcdef0123456789abcdef|-5|x\n", true },
        { "a name twice", "1.0.2\n0123456789abcdef0123456789abcdef|10|x\n0123456789abcdef0123456789abcdef|10|x\n", true },
    };

    [Theory]
    [MemberData(nameof(FaultyManifests))]
    public async Task A_faulty_server_manifest_changes_nothing(string fault, string text, bool isError)
    {
        await using var f = new PatchFixture();
        f.Install("1.0.1", new Dictionary<string, byte[]> { ["extra1"] = Old1 });
        var before = f.InstalledFiles();
        f.Server.Answer("/bundles/manifest.1.0.2", PatchFixture.Bytes(text));

        Assert.False(await f.Check("1.0.2"), fault);
        var run = BundleManager.downloader!;
        Assert.Equal(isError ? BundleDownloader.State.Error : BundleDownloader.State.Checking, run.state);
        Assert.Equal(isError, BundleManager.IsError());
        // Only the refusal without an error state logs the address and the whole text received,
        // which is how a login page in place of the manifest can be recognised.
        if (!isError)
            Assert.True(f.Boot.Logged("BundleManager: 补丁最新版本清单内容错误 " + f.Server.Root + "/bundles/manifest.1.0.2 " + text), fault);
        // A refused manifest must also stop a caller that ignores the result of the check: still
        // one request in all, no staging folder, and the installed files unchanged.
        BundleManager.Download();
        await f.Idle(3);
        Assert.Equal(["/bundles/manifest.1.0.2"], f.Server.Requests);
        Assert.Equal(before, f.InstalledFiles());
        Assert.False(Directory.Exists(f.Staging));
        Assert.Equal("1.0.1", f.AssertCompleteVersion());
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public async Task A_manifest_request_that_fails_ends_the_check_in_error(int status)
    {
        await using var f = new PatchFixture();
        f.Server.Answer("/bundles/manifest.1.0.1", [], status);
        Assert.False(await f.Check("1.0.1"));
        Assert.Equal(BundleDownloader.State.Error, BundleManager.downloader!.state);
        // The status code has to appear in the error text, so that a missing manifest can be told
        // from a failing server.
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), BundleManager.Error(), StringComparison.Ordinal);
        Assert.True(f.Boot.Logged("BundleManager: 补丁最新版本清单下载错误 url=" + f.Server.Root + "/bundles/manifest.1.0.1 "));
    }

    [Fact]
    public async Task An_unwritable_staging_folder_ends_the_run_in_error_and_the_installed_version_stays()
    {
        await using var f = new PatchFixture();
        f.Install("1.0.1", new Dictionary<string, byte[]> { ["extra1"] = Old1 });
        f.Publish("1.0.2", new Dictionary<string, byte[]> { ["extra1"] = New1 });
        // A file where the staging folder belongs: it cannot be created.
        File.WriteAllBytes(f.Staging, [0]);
        var before = f.InstalledFiles();

        // The check succeeds because it only compares and plans; the staging folder is first
        // needed by the download, and that is where the error appears.
        Assert.True(await f.Check("1.0.2"));
        await f.Download();
        Assert.Equal(BundleDownloader.State.Error, BundleManager.downloader!.state);
        Assert.Contains("could not be created", BundleManager.Error(), StringComparison.Ordinal);
        Assert.Equal(before, f.InstalledFiles());
        Assert.Equal("1.0.1", f.AssertCompleteVersion());
    }

    [Fact]
    public async Task An_install_broken_at_any_step_leaves_a_complete_version_at_the_next_start()
    {
        // The failure injected before each change the install makes stands for the process dying
        // there: what is on disk at that point is what the next start finds.
        for (var breakAt = 0; ; breakAt++)
        {
            // A new fixture for each round, so that no files from the previous broken install
            // remain.
            await using var f = new PatchFixture();
            // Several old files to delete, so that the folder's listing order cannot put the manifest first by chance.
            var old = Enumerable.Range(0, 20).ToDictionary(i => "old" + i, _ => Old1);
            old["extra1"] = Old1;
            f.Install("1.0.1", old);
            f.Publish("1.0.2", new Dictionary<string, byte[]> { ["extra1"] = New1, ["extra3"] = New3 });
            var steps = new List<string>();
            // The hook is called with a description before each change on disk, so throwing here
            // leaves that change undone. With breakAt 0 the first step already fails; with breakAt
            // 3 three steps are carried out and the fourth is not.
            BundleDownloader.installStep = step =>
            {
                steps.Add(step);
                if (steps.Count == breakAt + 1)
                    throw new IOException("injected failure before: " + step);
            };

            Assert.True(await f.Check("1.0.2"));
            await f.Download();
            var run = BundleManager.downloader!;
            var version = f.AssertCompleteVersion();
            // Fewer steps than needed to reach the break means the hook never threw.
            if (steps.Count <= breakAt)
            {
                // Every step passed: the run completed.
                Assert.Equal(BundleDownloader.State.Downloaded, run.state);
                Assert.Equal("1.0.2", version);
                // The old manifest goes before any other file changes; the new one is the last change.
                var manifest = Path.Combine(f.Installed, "manifest").Replace('\\', '/');
                Assert.Equal("delete " + manifest, steps[0].Replace('\\', '/'));
                // The new manifest is written under a temporary name and then renamed, so a stop
                // during writing cannot leave half a manifest under the real name.
                Assert.StartsWith("write ", steps[^2], StringComparison.Ordinal);
                Assert.Equal("rename " + manifest + ".tmp", steps[^1].Replace('\\', '/'));
                // The 21 deletions are the manifest and the 20 old files. extra1 is not among
                // them, because its new copy is moved over it. With the two moves, the write and
                // the rename this makes 25 steps, so the rounds 0 to 24 break and round 25
                // completes.
                Assert.Equal([.. Enumerable.Repeat("delete", 21), "move", "move", "write", "rename"], steps.Select(s => s.Split(' ')[0]));
                return;
            }

            Assert.Equal(BundleDownloader.State.Error, run.state);
            Assert.Contains("injected failure", BundleManager.Error(), StringComparison.Ordinal);
            // Once the old manifest is gone, only the packaged content shows until the new one is in place.
            Assert.True(breakAt == 0 ? version == "1.0.1" : version is null, $"broken before '{steps[^1]}': version {version}");

            // And the next launch completes the patch.
            BundleDownloader.installStep = null;
            // Stands for the restart: the failed run is dropped, and the new one has only the
            // files on disk to go by.
            BundleManager.ResetDownloader();
            Assert.True(await f.Check("1.0.2"));
            await f.Download();
            Assert.Equal(BundleDownloader.State.Downloaded, BundleManager.downloader!.state);
            Assert.Equal("1.0.2", f.AssertCompleteVersion());
        }
    }
}
