/*
 * Checks which entries BundleDownloader.Diff picks for a patch by parsing a served and a packaged
 * manifest and comparing the names it returns, in order.
 */
namespace VuziVevide.Tests.Bundles;

public sealed class PatchDiffTests
{
    private const string A = "00000000000000000000000000000000";
    private const string B = "11111111111111111111111111111111";

    [Theory]
    [InlineData("", "", "")]
    [InlineData($"{A}|1|ui", $"{A}|1|ui", "")]
    [InlineData($"{B}|1|ui", $"{A}|1|ui", "ui")]
    [InlineData($"{A}|2|ui", $"{A}|1|ui", "ui")]
    [InlineData($"{A}|1|UI", $"{A}|1|ui", "UI")]
    [InlineData($"{A}|1|new", "", "new")]
    [InlineData($"{A}|1|kept", $"{A}|1|kept\n{A}|1|dropped", "")]
    [InlineData($"{B}|1|z\n{A}|1|same\n{A}|1|a", $"{A}|1|same\n{A}|1|z", "z,a")]
    public void The_patch_holds_the_served_entries_the_packaged_manifest_lacks_in_served_order(string served, string packaged, string expected)
    {
        // In the last row z has a new sum, 'same' matches and a is new, giving 'z,a'. Entries
        // found only in the packaged manifest add nothing.
        var diff = BundleDownloader.Diff(new Manifest("2.0\n" + served), new Manifest("1.0\n" + packaged));

        Assert.Equal(expected, string.Join(",", diff.Select(info => info.bundle)));
    }
}
