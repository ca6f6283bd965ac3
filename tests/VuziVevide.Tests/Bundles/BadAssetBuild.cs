namespace VuziVevide.Tests.Bundles;

/// <summary>Builds a content folder holding one bad asset file and checks that vv refuses it.</summary>
internal static class BadAssetBuild
{
    /// <summary>
    /// Writes <paramref name="text"/> at <paramref name="path"/> under Assets of a fresh temporary folder
    /// (named from <paramref name="prefix"/>), builds it, and asserts the build fails with an error that
    /// names the file and <paramref name="where"/>.
    /// </summary>
    public static void AssertRefused(string prefix, string path, string text, string where)
    {
        var root = Directory.CreateTempSubdirectory(prefix).FullName;
        try
        {
            var file = Path.Combine(root, "Assets", path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
            var error = new StringWriter();
            var code = VuziVevide.Tool.CommandLine.Run(["build", Path.Combine(root, "Assets"), "--out", Path.Combine(root, "out")], new StringWriter(), error);
            Assert.NotEqual(0, code);
            Assert.Contains(Path.GetFileName(path) + ": " + where, error.ToString());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
