/*
 * Each test builds a small server folder in an UpdateTestBed, signs its list with a
 * ContentSigningKey, spoils one thing and runs the update. The outcome is read from the reported
 * states, the log, the server's request lines and the persistent folder. Unless told otherwise the
 * key helper also configures its public key for the host, so creating it is what turns checking
 * on. The forgery tests keep the CRC equal on purpose, which leaves the size and the SHA-256 as
 * the only things that can give a changed file away.
 */
using System.Globalization;
using LanternKit.Engine.Core;
using static LanternKit.Host.Update.ResourcesUpdateState;
using LanternKit.Host.Update;

namespace LanternKit.Host.Tests.Update;

/// <summary>
/// Updates with a content key against the dev content server: a signed list is used, every other list is refused
/// like an unusable one, and a file whose bytes differ from the signed SHA-256 never reaches its place.
/// </summary>
public class SignedContentTests
{
    /// <summary>
    /// The refusal reasons in RefusedLists spell this path out, so changing it means changing them
    /// too.
    /// </summary>
    private const string FileA = "lz4/a.unity3d";
    private const string FileB = "lua/b.unity3d";

    [Fact]
    public void A_signed_list_and_matching_files_update_as_without_a_key_plus_the_signature_request()
    {
        using var bed = new UpdateTestBed();
        using var key = new ContentSigningKey();
        bed.Content.WriteVersion("1.1.0");
        var a = bed.Content.AddFile(FileA, 150_000, seed: 1);
        var b = bed.Content.AddFile(FileB, 20_000, seed: 2);
        key.WriteSignedList(bed.Content, FileA, FileB);

        var states = bed.RunUpdate();
        // Only the first three states are compared in order; what is reported between the start of
        // the download and the final Success is left open.
        Assert.Equal([GetGameConfigs, DownLoadVersionFiles, DownLoadWithWifi], states.Take(3));
        Assert.Equal(Success, states[^1]);
        Assert.Equal(a, File.ReadAllBytes(bed.Persistent + FileA));
        Assert.Equal(b, File.ReadAllBytes(bed.Persistent + FileB));
        Assert.Contains(bed.ServerLines, l => l.StartsWith("GET /1.0/Android/files.unity3d.sig -> 200", StringComparison.Ordinal));
        Assert.DoesNotContain(bed.Test.Lines, l => l.Message.Contains("refused"));
    }

    /// <summary>
    /// Each row pairs a case name, which the switch in the test below must know, with the text
    /// expected after "signed content refused: " in the error. A new row without its own case would
    /// leave the signature intact, and the wait for the failed state would not be met.
    /// </summary>
    public static TheoryData<string, string> RefusedLists => new()
    {
        { "no signature on the server", "files.unity3d.sig could not be downloaded" },
        { "signature of another key", "files.unity3d.sig does not sign this files.unity3d with the configured key" },
        { "truncated signature", "files.unity3d.sig does not sign this files.unity3d with the configured key" },
        { "garbage signature", "files.unity3d.sig does not sign this files.unity3d with the configured key" },
        { "empty signature", "files.unity3d.sig is empty" },
        { "signature of an older list", "files.unity3d.sig does not sign this files.unity3d with the configured key" },
        { "entry without sha256", "entry without sha256: lz4/a.unity3d" },
        { "entry with a malformed sha256", "entry without sha256: lz4/a.unity3d" },
    };

    [Theory]
    [MemberData(nameof(RefusedLists))]
    public void A_list_that_is_not_signed_by_the_key_is_refused_like_an_unusable_list(string kind, string reason)
    {
        using var bed = new UpdateTestBed();
        using var key = new ContentSigningKey();
        bed.Content.WriteVersion("1.1.0");
        bed.Content.AddFile(FileA, 5_000);
        key.WriteSignedList(bed.Content, FileA);
        // Every case starts from a correctly signed list, so the one change made in the switch is
        // the only reason for the refusal.
        var signature = ContentSigningKey.SignatureOf(bed.Content);
        switch (kind)
        {
            case "no signature on the server":
                File.Delete(signature);
                break;
            case "signature of another key":
                // This key is not configured, so the host still expects the first one; the
                // signature is well formed but made by a stranger.
                using (var other = new ContentSigningKey(configure: false))
                    other.SignFile(Path.Combine(bed.Content.PackageFolder, UpdateConfigs.FILES));
                break;
            case "truncated signature":
                // Cuts the last six bytes off the genuine signature.
                File.WriteAllBytes(signature, File.ReadAllBytes(signature)[..^6]);
                break;
            case "garbage signature":
                File.WriteAllBytes(signature, ContentFolder.Bytes(70, seed: 9));
                break;
            case "empty signature":
                File.WriteAllBytes(signature, []);
                break;
            case "signature of an older list":
                // The new seed gives the file other bytes under the same name. WriteList then
                // writes a new list without signing it, so the signature on the server still
                // belongs to the list before it.
                bed.Content.AddFile(FileA, 5_000, seed: 2);
                bed.Content.WriteList(ContentSigningKey.Entry(bed.Content, FileA));
                break;
            case "entry without sha256":
            case "entry with a malformed sha256":
                // The list is signed again after the entry is changed, so its signature holds and
                // the refusal must come from the check of the entries. Upper-case hex counts as
                // malformed: a hash starting "ab12" is refused as "AB12".
                var entry = ContentSigningKey.Entry(bed.Content, FileA);
                entry.sha256 = kind == "entry without sha256" ? "" : entry.sha256.ToUpperInvariant();
                key.WriteSignedList(bed.Content, entry);
                break;
        }

        bed.Begin();
        bed.StepUntil(() => bed.States.Contains(DownLoadVersionFilesFailed));
        // Settling lets work still under way finish, so the exact list of states also proves that
        // nothing follows the failure.
        bed.Settle();
        Assert.Equal([GetGameConfigs, DownLoadVersionFiles, DownLoadVersionFilesFailed], bed.States);
        Assert.False(bed.Reports[^1].Finish);
        // A refused list must leave no trace: neither the list, its signature nor the file it
        // names is kept, and the file is not even requested.
        Assert.False(File.Exists(bed.Persistent + UpdateConfigs.FILES));
        Assert.False(File.Exists(bed.Persistent + ContentSigning.SIGNATURE_FILE));
        Assert.False(File.Exists(bed.Persistent + FileA));
        Assert.DoesNotContain(bed.ServerLines, l => l.Contains(FileA));
        // One refusal gives exactly one error line, which is why the single match is taken before
        // its text is compared.
        string[] errors = [.. bed.Test.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message)];
        Assert.Contains("signed content refused: " + reason, Assert.Single(errors));
    }

    [Theory]
    [InlineData("patched", "sha256 verify failed")]
    [InlineData("appended", "size verify failed")]
    public void A_file_forged_to_the_listed_crc_is_never_moved_into_place(string forgery, string failure)
    {
        using var bed = new UpdateTestBed();
        using var key = new ContentSigningKey();
        bed.Content.WriteVersion("1.1.0");
        var genuine = bed.Content.AddFile(FileA, 60_000, seed: 1);
        var good = bed.Content.AddFile(FileB, 10_000, seed: 2);
        key.WriteSignedList(bed.Content, FileA, FileB);

        // The patched copy keeps the length of 60,000 bytes, so only the hash can reject it; the
        // appended one has 60,004 bytes and is already rejected by its size.
        var tampered = forgery == "patched" ? (byte[])genuine.Clone() : [.. genuine, 0, 0, 0, 0];
        tampered[100] ^= 0x5A;
        // GetCRC32 returns decimal text, hence the parse. WithCrc adjusts the changed bytes until
        // they have the genuine CRC, and the next assertion confirms it, since otherwise a plain
        // CRC failure could pass for the one under test.
        var forged = CrcForgery.WithCrc(tampered, uint.Parse(FileToCRC32.GetCRC32(genuine), CultureInfo.InvariantCulture));
        Assert.Equal(FileToCRC32.GetCRC32(genuine), FileToCRC32.GetCRC32(forged));
        File.WriteAllBytes(Path.Combine(bed.Content.PackageFolder, FileA), forged);

        Assert.Equal(UpdateResourcesFailed, bed.RunUpdate()[^1]);
        // The bad file is tried four times, each with its own request and its own warning, before
        // the update gives up.
        Assert.Equal(4, bed.ServerLines.Count(l => l.Contains(FileA)));
        Assert.Equal(4, bed.Warnings.Count(w => w.StartsWith($"[Download] fail file={FileA} err={failure}", StringComparison.Ordinal)));
        Assert.False(File.Exists(bed.Persistent + FileA));
        Assert.False(File.Exists(bed.Persistent + FileA + UpdateConfigs.TMP_SUFFIX));
        // One bad file fails the update as a whole, but the good file beside it is still
        // delivered.
        Assert.Equal(good, File.ReadAllBytes(bed.Persistent + FileB));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_crc_forged_copy_already_in_the_persistent_directory_is_replaced_only_with_a_key(bool withKey)
    {
        using var bed = new UpdateTestBed();
        // Without configuring, the key still signs the list, so both runs see the same server and
        // differ only in whether the host checks.
        using var key = new ContentSigningKey(configure: withKey);
        bed.Content.WriteVersion("1.1.0");
        var genuine = bed.Content.AddFile(FileA, 8_000);
        key.WriteSignedList(bed.Content, FileA);
        var tampered = (byte[])genuine.Clone();
        tampered[0] ^= 1;
        var forged = CrcForgery.WithCrc(tampered, uint.Parse(FileToCRC32.GetCRC32(genuine), CultureInfo.InvariantCulture));
        Directory.CreateDirectory(bed.Persistent + "lz4");
        // The forged copy is put in place before the update starts, as if left by an earlier run;
        // its length and CRC match the list, its SHA-256 does not.
        File.WriteAllBytes(bed.Persistent + FileA, forged);

        var states = bed.RunUpdate();
        Assert.Equal(Success, states[^1]);
        // Without a key the host trusts the CRC, as the update has always done; with one the copy is fetched again.
        Assert.Equal(withKey, states.Contains(DownLoadWithWifi));
        Assert.Equal(withKey ? genuine : forged, File.ReadAllBytes(bed.Persistent + FileA));
    }

    [Fact]
    public void Without_a_key_no_signature_is_fetched_and_unhashed_lists_work()
    {
        using var bed = new UpdateTestBed();
        bed.Content.WriteVersion("1.1.0");
        var a = bed.Content.AddFile(FileA, 5_000);
        // This list is written without a signature, so the update can succeed only if a missing
        // signature does not matter when no key is set.
        bed.Content.WriteList(FileA);

        Assert.Equal(Success, bed.RunUpdate()[^1]);
        Assert.Equal(a, File.ReadAllBytes(bed.Persistent + FileA));
        Assert.DoesNotContain(bed.ServerLines, l => l.Contains(ContentSigning.SIGNATURE_FILE));
    }

    /// <summary>
    /// Start-up logs this line for the unusable keys as well: it tells that a key is configured,
    /// not that it works. CheckKey reports the latter.
    /// </summary>
    private const string Checked = "Content signatures are checked with the configured contentPublicKey.";

    /// <summary>
    /// The columns are the key setting, the type and text of the start-up line, and the start of
    /// the error expected from CheckKey, or null where CheckKey must stay silent.
    /// </summary>
    [Theory]
    [InlineData("none", LogType.Warning, "Content signatures are not checked", null)]
    [InlineData("base64", LogType.Info, Checked, null)]
    [InlineData("pem", LogType.Info, Checked, null)]
    [InlineData("rsa", LogType.Info, Checked, "contentPublicKey is unusable (not a PEM or base64 SubjectPublicKeyInfo of an EC key")]
    [InlineData("p384", LogType.Info, Checked, "contentPublicKey is unusable (the key is not on the P-256 curve)")]
    [InlineData("private", LogType.Info, Checked, "contentPublicKey is unusable (it holds a private key")]
    [InlineData("garbage", LogType.Info, Checked, "contentPublicKey is unusable (not a PEM or base64 SubjectPublicKeyInfo")]
    public void The_update_start_up_logs_one_line_on_how_content_is_checked_and_the_key_check_tells_an_unusable_key_once(
        string setting, LogType type, string line, string? keyError)
    {
        using var bed = new UpdateTestBed();
        using var key = new ContentSigningKey();
        using var rsa = System.Security.Cryptography.RSA.Create();
        using var p384 = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP384);
        // Replaces the key that the helper configured when it was created, so this must come after
        // it and before StartUp.
        ContentSigningKey.Configure(setting switch
        {
            "base64" => key.PublicKeyBase64,
            "pem" => key.PublicKeyPem,
            "rsa" => rsa.ExportSubjectPublicKeyInfoPem(),
            "p384" => Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo()),
            "private" => key.PrivateKeyPem,
            "garbage" => "MFkwEwYHKoZIzj0CAQYI",
            _ => "",
        });

        UpdateManager.Instance.StartUp();
        bed.Test.Step();
        // The filter also takes lines about an unusable key, so a single match shows that start-up
        // itself does not report one.
        var matching = Assert.Single(bed.Test.Lines, l => l.Message.StartsWith("Content signatures", StringComparison.Ordinal) || l.Message.StartsWith("contentPublicKey", StringComparison.Ordinal));
        Assert.Equal(type, matching.Type);
        Assert.Contains(line, matching.Message);

        // What the program runs in its first frame; a later check (a list's, say) does not tell it again.
        ContentSigning.CheckKey();
        ContentSigning.CheckKey();
        var told = bed.Test.Lines.Where(l => l.Message.StartsWith("contentPublicKey", StringComparison.Ordinal)).ToList();
        if (keyError is null)
        {
            Assert.Empty(told);
            return;
        }
        Assert.Equal(LogType.Error, Assert.Single(told).Type);
        Assert.StartsWith(keyError, told[0].Message, StringComparison.Ordinal);
    }
}
