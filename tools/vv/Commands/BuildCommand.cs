/*
 * Turns the arguments of one build into a ContentBuilder run and reports what came of it. Execute
 * settles the script key, the version and both folders before the builder starts, so a bad
 * argument costs no packing work. SdkKey finds a key when none is given as text, and
 * CheckOutputFolder tries out the target by writing to it. Misused options end as UsageException,
 * and a failing disk during the build ends as ToolException.
 */
using VuziVevide.Content;

namespace VuziVevide.Tool;

/// <summary>"vv build": packs an Assets tree into bundles, the bundle index and the manifest.</summary>
internal sealed class BuildCommand : ICommand
{
    public CommandSyntax Syntax { get; } = new(
        "build", "pack an Assets/ tree into bundles, the index and the manifest",
        ("SRC", "the Assets/ folder of the content sources"),
        """
        Packs SRC into bundles by the path rule, with the bundle index "Bundles" and the manifest.
        Unchanged bundles are not rewritten; the same sources always give the same bytes.
        """,
        new CommandOption("--out", "CONTENT", "output folder; bundles go to CONTENT/bundles/", Required: true),
        new CommandOption("--key", "BASE64", "the 8-byte script key (Base64); Lua modules are enciphered with it.\nWithout it, the key of --sdk FILE or of an sdk.json beside SRC is used;\nwithout any, modules are stored plain."),
        new CommandOption("--sdk", "FILE", "the SDK answer (sdk.json) whose \"key\" enciphers the Lua modules"),
        CommandOption.Flag("--plain", "store the Lua modules plain even when an sdk.json names a key"),
        new CommandOption("--version", "V", "the content version written as the manifest's first line (default 0.0.0)"));

    public int Execute(CommandArguments args, TextWriter output, TextWriter error)
    {
        var source = args.Positional!;
        var outDir = args.Required("--out");
        if (outDir.Length == 0)
        {
            throw new UsageException("missing --out CONTENT");
        }

        // Stays null when neither --key nor an SDK answer supplies a key; the builder then gets
        // null and the modules are stored plain.
        byte[]? key = null;
        var keyText = args.Text("--key");
        if (keyText is not null && (args.Flag("--plain") || args.Text("--sdk") is not null))
        {
            throw new UsageException("--key, --sdk and --plain exclude each other");
        }

        // The order of the conditions matters: SdkKey prints a line when it finds a key, so it
        // must not run when --key or --plain has already decided the matter. A key found here goes
        // through the same decoding and length check as one typed by hand.
        if (keyText is null && !args.Flag("--plain") && SdkKey(args.Text("--sdk"), source, output) is { } sdkKey)
        {
            keyText = sdkKey;
        }

        if (keyText is not null)
        {
            // The key's text never goes into a message: say only what is wrong with it.
            try
            {
                key = Convert.FromBase64String(keyText);
            }
            catch (FormatException)
            {
                throw new UsageException("--key is not valid Base64");
            }

            // Eight bytes take 12 Base64 characters, the last of them '='. A shorter text such as
            // "AAAA" is valid Base64 but decodes to 3 bytes, so it passes the decoding and is
            // refused here.
            if (key.Length != 8)
            {
                throw new UsageException($"--key must decode to 8 bytes (it decodes to {key.Length})");
            }
        }

        var version = args.Text("--version") ?? "0.0.0";
        // The version becomes the manifest's first line, and the lines after it are split at '|'.
        // A line break or a '|' inside it would therefore be read back as something other than the
        // version.
        if (version.Length == 0 || version.Contains('|') || version.Contains('\n') || version.Contains('\r'))
        {
            throw new UsageException("--version must be a non-empty text without '|' or line breaks");
        }

        if (!Directory.Exists(source))
        {
            throw new UsageException($"SRC '{source}' is not a folder");
        }

        // Comes after the check of SRC because it creates folders: a mistyped SRC leaves nothing
        // behind.
        CheckOutputFolder(outDir);
        var builder = new ContentBuilder(source, outDir, key, version, new ConsoleProgress(error));
        BuildResult result;
        try
        {
            result = builder.Build();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"{e.Message} (building {source} into {outDir})", e);
        }

        // Reached only when Build returned; after a failed build neither the notes nor the summary
        // are printed.
        foreach (var note in builder.Notes)
        {
            output.WriteLine(note);
        }

        output.WriteLine($"built {result.bundles} bundles from {result.assets} assets into {Path.Combine(outDir, "bundles")}: "
            + $"{result.written} written, {result.unchanged} unchanged, {result.removed} removed; version {version}");
        return CommandLine.Ok;
    }

    /// <summary>
    /// The "key" of the SDK answer named by --sdk, or else of an sdk.json beside SRC (the layout "vv new"
    /// makes): the Player deciphers the modules with that key, so building with another one is never wanted.
    /// </summary>
    private static string? SdkKey(string? sdkFile, string source, TextWriter output)
    {
        // The trailing separator has to go first: the parent of "/game/Assets/" would come out as
        // "/game/Assets", while "/game/Assets" gives "/game" and so "/game/sdk.json". A source
        // that is the root has no parent, and the current folder is used instead.
        var file = sdkFile ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(source).TrimEnd(Path.DirectorySeparatorChar)) ?? ".", "sdk.json");
        if (!File.Exists(file))
        {
            // A file the user named must exist, but the one beside SRC is only a guess, so its
            // absence just means no key. The same distinction is made below for a file without a
            // key.
            if (sdkFile is not null)
            {
                throw new UsageException($"--sdk '{sdkFile}' is not a file");
            }

            return null;
        }

        string? key;
        try
        {
            key = SdkAnswerKey.Read(file);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new ToolException($"{file}: not a JSON SDK answer ({e.Message})", e);
        }

        if (key is null)
        {
            if (sdkFile is not null)
            {
                throw new ToolException($"{file}: names no \"key\"");
            }

            return null;
        }

        // The key itself is never printed.
        output.WriteLine($"Lua modules enciphered with the key of {file}");
        return key;
    }

    /// <summary>Fails naming the path when --out (or its bundles/ folder) cannot be a folder we write into.</summary>
    private static void CheckOutputFolder(string outDir)
    {
        // File.Exists is false for a folder and for a path that does not exist, so only a real
        // file in the way is refused, with a message clearer than the one folder creation would
        // give.
        foreach (var path in new[] { outDir, Path.Combine(outDir, "bundles") })
        {
            if (File.Exists(path))
            {
                throw new ToolException($"{path}: is a file, not a folder (--out names the folder the content goes into)");
            }
        }

        var bundles = Path.Combine(outDir, "bundles");
        try
        {
            Directory.CreateDirectory(bundles);
            var probe = Path.Combine(bundles, ".vv-write-check");
            // Creating a folder that already exists succeeds even where writing is forbidden, so a
            // real file is written and removed. A probe left over from an interrupted run is
            // simply overwritten.
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"{bundles}: cannot write there ({e.Message})", e);
        }
    }
}
