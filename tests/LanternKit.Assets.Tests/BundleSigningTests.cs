/*
 * Runs the bundler's command line as a child process and checks the signatures it writes with
 * openssl and with ContentPublicKey, the host's parser and verifier. xunit builds a new instance
 * for each test, so the constructor's small content folder is fresh every time and Dispose removes
 * it. The path properties describe one build: content goes in, the resource list comes out, and
 * its signature lies beside it. NewKey supplies key files made in process, while two tests make
 * theirs with openssl to cover keys from outside. The tests that call openssl need it on the PATH.
 */
using System.Security.Cryptography;
using LanternKit.Bundler.Building;
using LanternKit.Content;
using LanternKit.Engine.Assets;
using LanternKit.Tests.Support;
using LanternKit.Host.Update;

namespace LanternKit.Assets.Tests;

/// <summary>The bundler's signing commands through its command line, checked against openssl and the host's verifier.</summary>
public sealed class BundleSigningTests : IDisposable
{
    /// <summary>
    /// Tests write straight to the paths that folder.File returns, so they rely on it having made
    /// the parent folders.
    /// </summary>
    readonly TempFolder folder = new();

    public BundleSigningTests()
    {
        // One text file and one bundle that matches it are the least that gives a successful
        // build. The version 1.0.0 here matters later, because a version.txt in the output folder
        // has to agree with it.
        File.WriteAllText(folder.File("content/UI/Title.txt"), "Hello");
        File.WriteAllText(folder.File("content/" + BuildDescription.FileName),
            """{ "version": "1.0.0", "bundles": [ { "name": "lz4/ui.unity3d", "files": ["UI/*"] } ] }""");
    }

    public void Dispose() => folder.Dispose();

    string Content => Path.Combine(folder.Path, "content");

    /// <summary>
    /// The constructor leaves this folder unmade. Tests that need a version.txt there before the
    /// build create it through folder.File.
    /// </summary>
    string Output => Path.Combine(folder.Path, "out");

    string ListPath => Path.Combine(Output, BuildPlan.ResourceListName);

    /// <summary>
    /// The signature name is the full file name plus ".sig", so files.unity3d gets
    /// files.unity3d.sig. The version file follows the same rule.
    /// </summary>
    string SignaturePath => ListPath + ".sig";

    [Fact]
    public void Keygen_and_build_sign_give_a_signature_that_openssl_and_the_host_accept()
    {
        var keys = Path.Combine(folder.Path, "keys");
        var keygen = Bundle("keygen", keys);
        Assert.Equal(0, keygen.Code);
        var privateKey = Path.Combine(keys, "content-private-key.pem");
        var publicKey = Path.Combine(keys, "content-public-key.pem");
        // The private key may be read and written by its owner alone. Windows is left out because
        // File.GetUnixFileMode throws there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privateKey));

        Assert.Equal(0, Bundle("build", Content, Output, "--sign", privateKey).Code);
        // openssl exits with 0 only when the signature matches, and it expects the DER form of an
        // ECDSA signature, so this pins the signature's encoding as well as its hash.
        var openssl = ToolProcess.Run("openssl", ["dgst", "-sha256", "-verify", publicKey, "-signature", SignaturePath, ListPath]);
        Assert.True(openssl.ExitCode == 0, openssl.Output + openssl.Error);

        // The base64 line keygen prints is the same key as the PEM file.
        var base64 = keygen.Output.Split('\n', StringSplitOptions.TrimEntries).Last(l => l.Length > 0);
        foreach (var text in new[] { File.ReadAllText(publicKey), base64 })
        {
            Assert.True(ContentPublicKey.TryParse(text, out var key, out var error), error);
            using (key)
                Assert.True(key!.Verify(File.ReadAllBytes(ListPath), File.ReadAllBytes(SignaturePath)));
        }
    }

    [Fact]
    public void A_key_made_by_openssl_signs_and_an_openssl_signature_verifies_in_the_host()
    {
        var privateKey = Path.Combine(folder.Path, "studio.pem");
        var publicKey = Path.Combine(folder.Path, "studio.pub.pem");
        // prime256v1 is openssl's name for the curve that .NET calls nistP256.
        Assert.Equal(0, ToolProcess.Run("openssl", ["ecparam", "-name", "prime256v1", "-genkey", "-noout", "-out", privateKey]).ExitCode);
        Assert.Equal(0, ToolProcess.Run("openssl", ["ec", "-in", privateKey, "-pubout", "-out", publicKey]).ExitCode);

        Assert.Equal(0, Bundle("build", Content, Output, "--sign", privateKey).Code);
        Assert.Equal(0, ToolProcess.Run("openssl", ["dgst", "-sha256", "-verify", publicKey, "-signature", SignaturePath, ListPath]).ExitCode);

        // This is the other direction: openssl signs and the host verifies. ECDSA signatures
        // normally differ from run to run, so the two signature files are verified rather than
        // compared byte by byte.
        var opensslSignature = Path.Combine(folder.Path, "openssl.sig");
        Assert.Equal(0, ToolProcess.Run("openssl", ["dgst", "-sha256", "-sign", privateKey, "-out", opensslSignature, ListPath]).ExitCode);
        Assert.True(ContentPublicKey.TryParse(File.ReadAllText(publicKey), out var key, out var error), error);
        using (key)
        {
            Assert.True(key!.Verify(File.ReadAllBytes(ListPath), File.ReadAllBytes(opensslSignature)));
            // One extra zero byte at the end of the list must break the signature. Without this
            // check a verifier that accepts everything would pass.
            Assert.False(key.Verify([.. File.ReadAllBytes(ListPath), 0], File.ReadAllBytes(opensslSignature)));
        }
    }

    /// <summary>
    /// The columns are the label for a failed assert, the key text and a part of the expected
    /// message. An empty key text means that no file is written; "public" and "p384" are markers
    /// that the test turns into real keys.
    /// </summary>
    public static TheoryData<string, string, string> SignMistakes => new()
    {
        { "missing file", "", "does not exist" },
        { "not a key", "hello", "holds no EC private key" },
        { "public key", "public", "holds a public key" },
        { "other curve", "p384", "not on the P-256 curve" },
    };

    [Theory]
    [MemberData(nameof(SignMistakes))]
    public void A_bad_signing_key_is_one_line_exit_2_and_no_signature(string why, string keyText, string messagePart)
    {
        var keyPath = Path.Combine(folder.Path, "key.pem");
        if (keyText.Length > 0)
            File.WriteAllText(keyPath, keyText switch
            {
                "public" => ECDsa.Create(ECCurve.NamedCurves.nistP256).ExportSubjectPublicKeyInfoPem(),
                "p384" => ECDsa.Create(ECCurve.NamedCurves.nistP384).ExportPkcs8PrivateKeyPem(),
                _ => keyText,
            });

        var run = Bundle("build", Content, Output, "--sign", keyPath);
        // Exit code 2 is the bundler's answer to a usage mistake, and the single line checked
        // below rules out a stack trace.
        Assert.True(run.Code == 2, why);
        Assert.Contains(messagePart, run.Error);
        Assert.Single(run.Error.Trim().Split('\n'));
        Assert.False(File.Exists(SignaturePath), why);
    }

    /// <summary>Writes a new P-256 private key as PEM and returns its path and public key.</summary>
    (string Path, ContentPublicKey Public) NewKey(string name)
    {
        // The private key outlives this method only in the PEM file. The returned public key is a
        // separate object that the caller has to dispose.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string path = folder.File("keys/" + name + ".pem");
        File.WriteAllText(path, key.ExportPkcs8PrivateKeyPem());
        Assert.True(ContentPublicKey.TryParse(key.ExportSubjectPublicKeyInfoPem(), out var parsed, out var error), error);
        return (path, parsed!);
    }

    [Fact]
    public void Build_with_two_keys_and_an_expiry_signs_the_list_and_the_version_file_with_each_key_and_dates_the_list()
    {
        var (oldKey, oldPublic) = NewKey("old");
        var (newKey, newPublic) = NewKey("new");
        // Deconstructing the tuple can't declare using variables, so these two names take over the
        // disposal.
        using var retiring = oldPublic;
        using var next = newPublic;
        // The version file exists before the build, so the build is expected to sign it along with
        // the list.
        File.WriteAllText(folder.File("out/version.txt"), """{"version":"1.0.0","packageVersion":"1.0"}""");
        var before = DateTime.UtcNow;

        var run = Bundle("build", Content, Output, "--sign", oldKey, "--sign", newKey, "--expires", "30");

        Assert.True(run.Code == 0, run.Error);
        foreach (var signed in new[] { ListPath, Path.Combine(Output, "version.txt") })
        {
            // Signatures stand in the order of the --sign options: index 0 belongs to the old key
            // and index 1 to the new one.
            var signatures = SignatureFile.Split(File.ReadAllBytes(signed + ".sig"));
            Assert.Equal(2, signatures.Count);
            var data = File.ReadAllBytes(signed);
            Assert.True(retiring.Verify(data, signatures[0]) && next.Verify(data, signatures[1]), signed);
            // Shows that the keys are told apart, and that the two signatures are not the work of
            // one key.
            Assert.False(next.Verify(data, signatures[0]));
        }
        // The list is opened at offset 0 because it has no prefix before its archive, unlike the
        // other bundles.
        using var list = BundleContents.Open(ListPath, 0, LanternKit.Host.Boot.HostComponents.CreateReaders());
        var expires = DateTime.Parse(list.LoadAsset<ResourceFiles>("game")!.expires, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AdjustToUniversal);
        // The child process took its time somewhere between the two clock readings. The slack of
        // two seconds below and one above also lets a time written in whole seconds pass.
        Assert.InRange(expires, before.AddDays(30).AddSeconds(-2), DateTime.UtcNow.AddDays(30).AddSeconds(1));
    }

    [Fact]
    public void The_sign_command_signs_a_file_as_openssl_would_with_one_key()
    {
        var privateKey = Path.Combine(folder.Path, "studio.pem");
        var publicKey = Path.Combine(folder.Path, "studio.pub.pem");
        Assert.Equal(0, ToolProcess.Run("openssl", ["ecparam", "-name", "prime256v1", "-genkey", "-noout", "-out", privateKey]).ExitCode);
        Assert.Equal(0, ToolProcess.Run("openssl", ["ec", "-in", privateKey, "-pubout", "-out", publicKey]).ExitCode);
        // The sign command is given a lone file outside any build output, so it can depend on no
        // content folder or resource list.
        string versionFile = folder.File("server/version.txt");
        File.WriteAllText(versionFile, """{"version":"1.0.0"}""");

        Assert.Equal(0, Bundle("sign", versionFile, "--sign", privateKey).Code);
        Assert.Equal(0, ToolProcess.Run("openssl", ["dgst", "-sha256", "-verify", publicKey, "-signature", versionFile + ".sig", versionFile]).ExitCode);
    }

    /// <summary>
    /// Options are passed on as written, except for three markers. KEY becomes the path of a real
    /// key; VERSION: and LISTVERSION: write a file and add no argument. The text after VERSION:
    /// goes unescaped between quotes, so 1.0.0","version":"1.0.0 gives
    /// {"version":"1.0.0","version":"1.0.0"}, an object with a repeated key.
    /// </summary>
    public static TheoryData<string, string[], string> BuildOptionMistakes => new()
    {
        { "expiry without a key", ["--expires", "30"], "--expires needs --sign" },
        { "expiry of no days", ["--sign", "KEY", "--expires", "0"], "--expires takes a number of days above 0" },
        { "expiry that is no number", ["--sign", "KEY", "--expires", "soon"], "--expires takes a number of days above 0" },
        { "unknown option", ["--sign", "KEY", "--expire", "3"], "unknown build option \"--expire\"" },
        { "version file of another version", ["--sign", "KEY", "VERSION:1.0.1"], "says version \"1.0.1\", bundles.json \"1.0.0\"" },
        { "version file with a repeated key", ["--sign", "KEY", "VERSION:1.0.0\",\"version\":\"1.0.0"], "is not a usable version file" },
        { "list version that cannot be ordered", ["--sign", "KEY", "LISTVERSION:v2"], "the version \"v2\" in bundles.json is not dotted whole numbers" },
    };

    [Theory]
    [MemberData(nameof(BuildOptionMistakes))]
    public void A_build_option_mistake_is_one_line_exit_2_and_writes_no_list(string why, string[] options, string messagePart)
    {
        var (key, publicKey) = NewKey("studio");
        // This test needs just the key's path, so the public half is released at once.
        publicKey.Dispose();
        var arguments = new List<string> { "build", Content, Output };
        foreach (var option in options)
        {
            if (option.StartsWith("VERSION:", StringComparison.Ordinal))
                File.WriteAllText(folder.File("out/version.txt"), $$"""{"version":"{{option["VERSION:".Length..]}}"}""");
            else if (option.StartsWith("LISTVERSION:", StringComparison.Ordinal))
                File.WriteAllText(folder.File("content/" + BuildDescription.FileName),
                    $$"""{ "version": "{{option["LISTVERSION:".Length..]}}", "bundles": [ { "name": "lz4/ui.unity3d", "files": ["UI/*"] } ] }""");
            else
                arguments.Add(option == "KEY" ? key : option);
        }

        var run = Bundle([.. arguments]);

        Assert.True(run.Code == 2, why + ": " + run.Output + run.Error);
        Assert.Contains(messagePart, run.Error);
        Assert.Single(run.Error.Trim().Split('\n'));
        // A missing list shows that the mistake was found before the build wrote its result.
        Assert.False(File.Exists(ListPath), why);
    }

    [Fact]
    public void Keygen_never_overwrites_a_key()
    {
        var keys = Path.Combine(folder.Path, "keys");
        Assert.Equal(0, Bundle("keygen", keys).Code);
        // The comparison after the second run proves that the refusal left the key's text as it
        // was, which the exit code alone would not show.
        var before = File.ReadAllText(Path.Combine(keys, "content-private-key.pem"));

        var again = Bundle("keygen", keys);
        Assert.Equal(2, again.Code);
        Assert.Contains("already exists", again.Error);
        Assert.Equal(before, File.ReadAllText(Path.Combine(keys, "content-private-key.pem")));
    }

    /// <summary>
    /// Starts the tool from the test's own output folder, so lanternkit-bundle.dll has to be copied
    /// there by the build of this project.
    /// </summary>
    static (int Code, string Output, string Error) Bundle(params string[] arguments) =>
        ToolProcess.Run("dotnet", [Path.Combine(AppContext.BaseDirectory, "lanternkit-bundle.dll"), .. arguments]);
}
