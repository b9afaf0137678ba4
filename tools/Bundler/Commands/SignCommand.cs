/*
 * Sorts the arguments into files and keys, in any order, then signs each file with the loaded
 * keys. Both lists must be non-empty and every file must exist before the first signature is made.
 */
using LanternKit.Bundler.Signing;
using Spectre.Console;

namespace LanternKit.Bundler.Commands;

/// <summary>`sign FILE... --sign KEY.pem...`: signs files of a content folder (a version file written after the build) into FILE.sig.</summary>
internal static class SignCommand
{
    public static int Run(IReadOnlyList<string> arguments)
    {
        var files = new List<string>();
        var keys = new List<string>();
        for (int i = 0; i < arguments.Count; i++)
        {
            // Anything that is not --sign or its value counts as a file, so a mistyped option is
            // reported as a file that does not exist.
            if (arguments[i] != "--sign")
                files.Add(arguments[i]);
            else if (i + 1 < arguments.Count)
                keys.Add(arguments[++i]);
            else
                throw new UsageException("--sign needs a value");
        }
        if (files.Count == 0 || keys.Count == 0)
            throw new UsageException("usage: lanternkit-bundle sign FILE... --sign KEY.pem [--sign KEY.pem]");
        // Throws at the first missing file.
        foreach (var file in files.Where(f => !File.Exists(f)))
            throw new UsageException($"sign: \"{file}\" does not exist");
        using var signers = ContentSigners.Load(keys);
        foreach (var file in files)
            AnsiConsole.MarkupLine($"[green]Signed[/] {Markup.Escape(signers.SignFile(file))} with {keys.Count} key(s)");
        return 0;
    }
}
