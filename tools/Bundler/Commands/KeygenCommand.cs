/*
 * Creates a P-256 key pair and writes it as two PEM files into the given folder. Run refuses to
 * start if either file exists, then creates the folder, writes the private and the public key
 * through OutputFile, and prints the public key for pasting into settings.
 */
using System.Security.Cryptography;
using System.Text;
using LanternKit.Bundler.Signing;
using Spectre.Console;

namespace LanternKit.Bundler.Commands;

/// <summary>`keygen DIR`: makes a content signing key pair, the private key for `build --sign` and the public key for the game's settings.</summary>
internal static class KeygenCommand
{
    public const string PrivateKeyFile = "content-private-key.pem";
    public const string PublicKeyFile = "content-public-key.pem";

    public static int Run(string directory)
    {
        string privatePath = Path.Combine(directory, PrivateKeyFile);
        string publicPath = Path.Combine(directory, PublicKeyFile);
        // Both names are checked before anything is written, so one leftover file stops the run
        // with the folder unchanged.
        foreach (var path in new[] { privatePath, publicPath })
        {
            if (File.Exists(path))
                throw new UsageException($"keygen: \"{path}\" already exists; move it away or choose another folder (a key is never overwritten)");
        }
        Directory.CreateDirectory(directory);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Owner read and write only; OutputFile applies the mode on systems other than Windows.
        OutputFile.Write(privatePath, Encoding.ASCII.GetBytes(key.ExportPkcs8PrivateKeyPem() + "\n"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        OutputFile.Write(publicPath, Encoding.ASCII.GetBytes(key.ExportSubjectPublicKeyInfoPem() + "\n"));
        AnsiConsole.MarkupLine($"[green]Wrote[/] {Markup.Escape(privatePath)} (keep it secret; sign with: build CONTENT OUT --sign {Markup.Escape(privatePath)})");
        AnsiConsole.MarkupLine($"[green]Wrote[/] {Markup.Escape(publicPath)}");
        AnsiConsole.WriteLine("contentPublicKey for the settings file or LANTERNKIT_CONTENT_PUBLIC_KEY:");
        // Plain Console keeps the Base64 on one line, where AnsiConsole would wrap it at the
        // console width.
        Console.WriteLine(Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
        return 0;
    }
}
