/*
 * Checks that a file write either replaces its target completely or leaves the old content alone.
 * Each test gets a temporary folder of its own, puts old bytes in the target, runs a write that
 * succeeds or breaks off, and then reads back the target. Listing the folder shows whether a
 * temporary file was left behind.
 */
using HostEngine;

namespace HostEngine.Tests.Core;

public sealed class AtomicFileTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("atomic-");

    public void Dispose() => folder.Delete(recursive: true);

    private string Target => Path.Combine(folder.FullName, "data.bin");

    private string[] Names => [.. folder.GetFiles().Select(f => f.Name).Order(StringComparer.Ordinal)];

    [Fact]
    public void A_committed_write_replaces_the_target_and_leaves_no_temporary()
    {
        // The old content is longer than the new, so bytes left over from it would show.
        File.WriteAllBytes(Target, [9, 9, 9, 9]);

        AtomicFile.WriteAllBytes(Target, [1, 2]);

        Assert.Equal([1, 2], File.ReadAllBytes(Target));
        Assert.Equal(["data.bin"], Names);
    }

    public static TheoryData<string> Failures => ["write fails", "target exists", "dispose without commit"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_write_keeps_the_old_target_and_deletes_the_temporary(string failure)
    {
        File.WriteAllBytes(Target, [9, 9]);

        var run = () =>
        {
            using var file = AtomicFile.Create(Target, AtomicFile.UniqueTemporaryPath(Target));
            file.Output.Write([1, 2, 3]);
            // "dispose without commit" matches no case: the lambda simply ends, and using disposes
            // the file uncommitted. That is why it alone is run without expecting an exception.
            switch (failure)
            {
                case "write fails":
                    throw new IOException("disk full");
                case "target exists":
                    file.Commit(overwrite: false);
                    break;
            }
        };

        if (failure == "dispose without commit")
            run();
        else
            Assert.Throws<IOException>(run);
        Assert.Equal([9, 9], File.ReadAllBytes(Target));
        Assert.Equal(["data.bin"], Names);
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_old_target_and_the_whole_temporary()
    {
        File.WriteAllBytes(Target, [9]);

        // The hook throws once the temporary is fully written but before it takes the target's
        // name, so both files must survive intact.
        Assert.Throws<InvalidOperationException>(() =>
            AtomicFile.WriteAllBytes(Target, [1, 2, 3], beforeRename: _ => throw new InvalidOperationException("power lost")));

        Assert.Equal([9], File.ReadAllBytes(Target));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(AtomicFile.DefaultTemporaryPath(Target)));
    }
}
