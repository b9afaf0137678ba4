/*
 * Runs whole updates of a headless host against a loopback content server and checks what the host
 * reports, logs, requests and leaves on disk. A test builds an UpdateTestBed, sets the
 * verification keys, has Publish write and sign a release, often damages one thing, and then runs
 * the update through RunAndSave or RunUpdate. The deployment settings and the managers are static
 * state, and composing a runtime takes the settings afresh, so a key has to be configured after
 * the bed is built. Installed, taken before and after a run, shows whether a refusal touched the
 * disk, and Errors shows the reason logged.
 */
using System.Globalization;
using LanternKit.DevServer.Content;
using LanternKit.Engine.Core;
using static LanternKit.Host.Update.ResourcesUpdateState;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Update;

namespace LanternKit.Host.Tests.Update;

/// <summary>
/// The attacks a content server or a mirror can make on a host with a content key, against the dev content server:
/// a changed or unsigned version file, an older signed release (rollback), an expired list (freeze), a list signed by
/// a key the host does not hold, and answers without end. Each refusal leaves every installed file as it was.
/// </summary>
public class UpdateSecurityTests
{
    private const string FileA = "lz4/a.unity3d";
    private const string StudioApk = "http://studio.example/app.apk";

    /// <summary>Publishes one signed release into <paramref name="content"/>: version file, FileA, list; all signed by <paramref name="keys"/>.</summary>
    private static byte[] Publish(ContentFolder content, string version, int seed, string expires = "", string packageVersion = ContentFolder.PackageVersion,
        string? upApk = null, params ContentSigningKey[] keys)
    {
        // The seed sets the bytes of the file, so releases published with different seeds can be
        // told apart on disk even though both call the file FileA.
        var bytes = content.AddFile(FileA, 5_000, seed);
        var apk = upApk is null ? "" : $",\"upAPKurl\":\"{upApk}\"";
        content.WriteVersionFile($"{{\"version\":\"{version}\",\"packageVersion\":\"{packageVersion}\",\"sdkLodingUrl\":\"http://sdk/{version}\"{apk}}}");
        ContentFolder.WriteListFile(Path.Combine(content.PackageFolder, UpdateConfigs.FILES), [ContentSigningKey.Entry(content, FileA)], version, expires);
        // Signing comes after both files are written, because a signature covers the exact bytes
        // on disk. A test that edits either file after Publish therefore breaks its signature
        // without touching the .sig file.
        foreach (var name in new[] { UpdateConfigs.FILES, UpdateConfigs.VERSION_FILE })
        {
            var path = Path.Combine(content.PackageFolder, name);
            var data = File.ReadAllBytes(path);
            // One signature per key, joined end to end in the order given. Two keys give one .sig
            // file holding both signatures, which the key rotation test relies on; the bytes are
            // written whether or not the host has a key configured.
            File.WriteAllBytes(path + ".sig", keys.SelectMany(k => k.SignatureOfBytes(data)).ToArray());
        }
        return bytes;
    }

    /// <summary>Every file of the persistent data directory (the resource directory and the floor beside it) with its SHA-256.</summary>
    private static Dictionary<string, string> Installed(UpdateTestBed bed)
    {
        // The root comes from the current runtime, so this has to be called while the bed under
        // test is alive. The result maps relative path to hash, so comparing two results catches
        // added, removed and changed files alike.
        var root = EngineRuntime.Current.Paths.PersistentDataPath;
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), FileToSHA256.GetFileSHA256);
    }

    /// <summary>
    /// Takes error lines alone. Failed download attempts are logged as warnings and are read from
    /// bed.Warnings instead, so Assert.Single on this result is not upset by retries.
    /// </summary>
    private static string[] Errors(UpdateTestBed bed) => [.. bed.Test.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message)];

    /// <summary>Runs an update to its end, or to the refused list (which leaves the panel to retry), and saves a success as the panel does.</summary>
    private static List<ResourcesUpdateState> RunAndSave(UpdateTestBed bed)
    {
        bed.Reports.Clear();
        bed.Begin();
        // A refused list is reported without Finish, so waiting for Finish alone would step until
        // the bed's 30 second limit fails the test.
        bed.StepUntil(() => bed.Reports.Any(r => r.Finish || r.State == DownLoadVersionFilesFailed));
        bed.Settle();
        // Saving is what makes the version count as installed for a later run on the same folder.
        // A run that ends in any other state saves nothing.
        if (bed.Reports[^1] is { State: Success, Param: VersionPar installed })
            VersionManager.Instance.SaveVersion(installed);
        return bed.States.ToList();
    }

    /// <summary>
    /// Columns are the replay to stage, the last state expected and the text of the one error. An
    /// old version file is refused before the list is asked for, so the game can go on with
    /// Success; a bad list under an accepted version file ends in the state that lets the player
    /// retry.
    /// </summary>
    public static TheoryData<string, ResourcesUpdateState, string> Rollbacks => new()
    {
        { "older version file and list", Success, "ResUpdate=====>version.txt refused as a rollback: version 1.0.5 is below 1.1.0, the highest verified; running with the installed content" },
        { "older list under the current version file", DownLoadVersionFilesFailed, "signed content refused: version.txt says version 1.1.0, the signed list 1.0.5" },
        { "current list with a foreign signature", DownLoadVersionFilesFailed, "signed content refused: files.unity3d.sig does not sign this files.unity3d with the configured key" },
    };

    [Theory]
    [MemberData(nameof(Rollbacks))]
    public void An_older_signed_release_after_a_newer_one_changes_no_installed_file(string mirror, ResourcesUpdateState end, string error)
    {
        using var key = new ContentSigningKey();
        // Made without configuring it, so it can sign but the host does not accept its signatures.
        using var stranger = new ContentSigningKey(configure: false);
        string folder;
        byte[] current;
        using (var first = new UpdateTestBed())
        {
            // Each runtime's composition takes the deployment afresh: the key is configured for each run.
            ContentSigningKey.Configure(key.PublicKeyBase64);
            // Keeps the folder when the first bed is disposed. The second bed opens the same
            // folder and so starts with release 1.1.0 installed and its floor recorded.
            first.Test.KeepFolder = true;
            folder = first.Test.Folder;
            current = Publish(first.Content, "1.1.0", seed: 1, keys: key);
            // The old release is signed by the same valid key and lies in its own tree under
            // "old", so nothing but its version number can give it away. The fault rules below
            // serve it from there under the current paths.
            Publish(new ContentFolder(Path.Combine(first.Content.Root, "old")), "1.0.5", seed: 2, keys: key);
            Assert.Equal(Success, RunAndSave(first)[^1]);
            Assert.Equal("{\"packageVersion\":\"1.0\",\"version\":\"1.1.0\"}", File.ReadAllText(ContentVersionFloor.FilePath));
        }
        // Replaces just the list's signature, after the first run has installed 1.1.0. The list
        // itself is unchanged, so this case shows that the signature is checked even when the
        // served version is the installed one.
        if (mirror == "current list with a foreign signature")
            stranger.SignFile(Path.Combine(folder, "content", "1.0", "Android", UpdateConfigs.FILES));
        string[] replayed = mirror switch
        {
            "older version file and list" => [UpdateConfigs.VERSION_FILE, ContentSigning.VERSION_SIGNATURE_FILE, UpdateConfigs.FILES, ContentSigning.SIGNATURE_FILE, FileA],
            "older list under the current version file" => [UpdateConfigs.FILES, ContentSigning.SIGNATURE_FILE, FileA],
            _ => [],
        };
        // Each replayed name is redirected on the server: a request for 1.0/Android/files.unity3d,
        // for example, is answered from old/1.0/Android/files.unity3d. With no names, as in the
        // foreign signature case, the server answers normally.
        var plan = new FaultPlan(FaultRule.None, replayed.ToDictionary(n => "1.0/Android/" + n, n => new FaultRule { ServeFrom = "old/1.0/Android/" + n }));

        using var bed = new UpdateTestBed(plan, folder);
        ContentSigningKey.Configure(key.PublicKeyBase64);
        // Taken after the bed is built and before the update begins, so it holds what the first
        // run installed and any difference later comes from the second run.
        var before = Installed(bed);
        var states = RunAndSave(bed);

        Assert.Equal(end, states[^1]);
        Assert.Contains(error, Assert.Single(Errors(bed)));
        Assert.Equal(before, Installed(bed));
        Assert.Equal(current, File.ReadAllBytes(bed.Persistent + FileA));
        // The content file was not even requested: the refusal comes before any download of listed
        // files.
        Assert.DoesNotContain(bed.ServerLines, l => l.Contains(FileA));
        if (end == Success)
            Assert.Equal(("1.1.0", "http://sdk/1.1.0"), (((VersionPar)bed.Reports[^1].Param!).version, ((VersionPar)bed.Reports[^1].Param!).sdkLodingUrl));
    }

    /// <summary>
    /// With 1.2.0 packaged, the rows pin down the comparison. "1.2" is not below "1.2.0", and
    /// "1.10.0" is above it because parts compare as numbers, where a text comparison would put it
    /// below. In "1.1.9" the second part decides, so the 9 does not help.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", true)]
    [InlineData("1.2", true)]
    [InlineData("1.10.0", true)]
    [InlineData("1.1.9", false)]
    [InlineData("0.9.0", false)]
    public void A_first_boot_takes_the_packaged_content_version_as_the_floor(string served, bool accepted)
    {
        using var bed = new UpdateTestBed();
        using var key = new ContentSigningKey();
        // Overwrites the 1.0.0 that the bed packaged and reads the versions again. Without it
        // 1.1.9 would lie above the floor and be accepted.
        bed.WritePackagedVersion("1.2.0");
        var bytes = Publish(bed.Content, served, seed: 1, keys: key);
        var before = Installed(bed);

        var states = RunAndSave(bed);

        Assert.Equal(Success, states[^1]);
        // DownLoadVersionFiles is reported once the version file has been accepted, so its
        // presence tells an accepted release from a refused one. The final state cannot, since
        // both end in Success.
        Assert.Equal(accepted, states.Contains(DownLoadVersionFiles));
        Assert.Equal(accepted ? served : "1.2.0", ((VersionPar)bed.Reports[^1].Param!).version);
        if (accepted)
        {
            Assert.Equal(bytes, File.ReadAllBytes(bed.Persistent + FileA));
            return;
        }
        Assert.StartsWith($"ResUpdate=====>version.txt refused as a rollback: version {served} is below 1.2.0", Assert.Single(Errors(bed)), StringComparison.Ordinal);
        // A refusal still ends in Success and RunAndSave then saves the version, so version.txt
        // may be new. No other file name may appear, which also rules out a newly written floor
        // file.
        Assert.Equal(before.Keys.Order(), Installed(bed).Keys.Where(k => k != "Android/version.txt").Order());
    }

    /// <summary>
    /// The packaged version is 1.0.0 and the served one 1.2.0 throughout. A floor of 1.3.0 refuses
    /// it if recorded for package 1.0; one recorded for 0.9 is passed over without a warning. A
    /// repeated "version" property makes the file as unusable as text that is not JSON: both warn
    /// and fall back to 1.0.0, which 1.2.0 passes.
    /// </summary>
    [Theory]
    [InlineData("{\"packageVersion\":\"1.0\",\"version\":\"1.3.0\"}", false, false)]
    [InlineData("{\"packageVersion\":\"0.9\",\"version\":\"1.3.0\"}", true, false)] // the floor of another app package
    [InlineData("{\"packageVersion\":\"1.0\",\"version\":\"1.3.0\",\"version\":\"9.0.0\"}", true, true)]
    [InlineData("not json", true, true)]
    public void A_recorded_floor_refuses_what_lies_below_it_and_a_damaged_one_falls_back_to_the_packaged_version(string floorFile, bool accepted, bool warns)
    {
        const string served = "1.2.0";
        using var bed = new UpdateTestBed();
        using var key = new ContentSigningKey();
        // Written after the bed exists, since the path belongs to the current runtime, and before
        // the update, which reads it.
        File.WriteAllText(ContentVersionFloor.FilePath, floorFile);
        Publish(bed.Content, served, seed: 1, keys: key);

        var states = RunAndSave(bed);

        Assert.Equal(Success, states[^1]);
        Assert.Equal(accepted, states.Contains(DownLoadVersionFiles));
        Assert.Equal(warns, bed.Warnings.Any(w => w.Contains(ContentVersionFloor.FileName + " is unusable", StringComparison.Ordinal)));
        var recorded = File.ReadAllText(ContentVersionFloor.FilePath);
        // An accepted release replaces the floor, even a damaged one, with its own version, here
        // 1.2.0. A refused one leaves the recorded text byte for byte, so a replay cannot lower
        // the floor.
        Assert.Equal(accepted ? $"{{\"packageVersion\":\"1.0\",\"version\":\"{served}\"}}" : floorFile, recorded);
        Assert.False(File.Exists(ContentVersionFloor.FilePath + ".tmp"));
    }

    public static TheoryData<string, string> RefusedVersionFiles => new()
    {
        { "signature missing", "version.txt.sig could not be downloaded (HTTP 404)" },
        { "signed by another key", "version.txt.sig does not sign this version.txt with the configured key" },
        { "upAPKurl changed after signing", "version.txt.sig does not sign this version.txt with the configured key" },
        { "signature of the list instead", "version.txt.sig does not sign this version.txt with the configured key" },
        { "empty signature", "version.txt.sig is empty" },
        { "oversized signature", "version.txt.sig is larger than its cap of 4096 bytes" },
        { "key setting that is no key", "contentPublicKey is unusable (" },
    };

    [Theory]
    [MemberData(nameof(RefusedVersionFiles))]
    public void A_version_file_that_is_not_signed_by_the_key_is_refused_with_the_retry_state_and_its_address_is_never_used(string kind, string reason)
    {
        using var bed = new UpdateTestBed();
        using var key = new ContentSigningKey();
        using var other = new ContentSigningKey(configure: false);
        // Package version 2.0 differs from the host's 1.0, so if this file were accepted the
        // update would end in OldPackageNeedChange and hand on the address. The signed forced
        // update test below shows that path.
        Publish(bed.Content, "1.1.0", seed: 1, packageVersion: "2.0", upApk: StudioApk, keys: key);
        var versionFile = Path.Combine(bed.Content.PackageFolder, UpdateConfigs.VERSION_FILE);
        var signature = versionFile + ".sig";
        // Each case spoils one thing after Publish has signed, so the rest of the release stays
        // valid and the logged reason can be tied to that one change.
        switch (kind)
        {
            case "signature missing": File.Delete(signature); break;
            case "signed by another key": other.SignFile(versionFile); break;
            case "upAPKurl changed after signing": File.WriteAllText(versionFile, File.ReadAllText(versionFile).Replace(StudioApk, "http://evil.example/app.apk", StringComparison.Ordinal)); break;
            // A genuine signature by the configured key, but over the bytes of the list. It shows
            // that a signature counts for the file it was made over and not for whatever the key
            // once signed.
            case "signature of the list instead": File.Copy(Path.Combine(bed.Content.PackageFolder, ContentSigning.SIGNATURE_FILE), signature, overwrite: true); break;
            case "empty signature": File.WriteAllBytes(signature, []); break;
            // The real signature stays in front and MaxBytes zero bytes follow, so the file
            // exceeds the cap by exactly the length of that signature.
            case "oversized signature": File.WriteAllBytes(signature, [.. File.ReadAllBytes(signature), .. new byte[SignatureFile.MaxBytes]]); break;
            case "key setting that is no key": ContentSigningKey.Configure("not a key"); break;
        }
        var before = Installed(bed);

        Assert.Equal([GetGameConfigs, GetGameConfigsFailed], bed.RunUpdate());
        Assert.True(bed.Reports[^1].Finish);
        var errors = Errors(bed);
        Assert.Contains("ResUpdate=====>version.txt refused: " + reason, errors[^1]);
        // An unusable key setting is logged once by itself and once more as the reason for
        // refusing the version file; the other cases log the refusal alone.
        Assert.Equal(kind == "key setting that is no key" ? 2 : 1, errors.Length);
        Assert.DoesNotContain(bed.Test.Lines, l => l.Message.StartsWith("upApkUrl", StringComparison.Ordinal));
        // The run stops at the version file: the list is not requested, so nothing named by the
        // refused file is acted on.
        Assert.DoesNotContain(bed.ServerLines, l => l.Contains(UpdateConfigs.FILES));
        Assert.Equal(before, Installed(bed));
    }

    [Fact]
    public void A_signed_forced_update_hands_on_the_signed_address()
    {
        using var bed = new UpdateTestBed();
        using var key = new ContentSigningKey();
        Publish(bed.Content, "1.1.0", seed: 1, packageVersion: "2.0", upApk: StudioApk, keys: key);

        Assert.Equal([GetGameConfigs, OldPackageNeedChange], bed.RunUpdate());
        Assert.Equal(StudioApk, bed.Reports[^1].Param);
        // The signature was really fetched, so the address was handed on after a check. The
        // request goes to the host's own package folder 1.0 although the file announces 2.0.
        Assert.Contains(bed.ServerLines, l => l.StartsWith("GET /1.0/Android/version.txt.sig -> 200", StringComparison.Ordinal));
    }

    /// <summary>
    /// A stale list is refused with or without a key and the game still starts. An empty expiry
    /// sets no limit. Text that is no time is an error in the list, not staleness, so it ends in
    /// the retry state.
    /// </summary>
    public static TheoryData<string, bool, ResourcesUpdateState, string?> Expiries => new()
    {
        { "past", true, Success, "ResUpdate=====>files.unity3d refused as stale: it expired at {0}; running with the installed content" },
        { "past", false, Success, "ResUpdate=====>files.unity3d refused as stale: it expired at {0}; running with the installed content" },
        { "future", true, Success, null },
        { "", true, Success, null },
        { "next week", true, DownLoadVersionFilesFailed, "signed content refused: its expiry \"{0}\" is not an ISO 8601 UTC time" },
    };

    [Theory]
    [MemberData(nameof(Expiries))]
    public void A_list_past_its_expiry_is_refused_as_stale_and_the_game_runs_with_what_is_installed(string expiry, bool withKey, ResourcesUpdateState end, string? error)
    {
        using var bed = new UpdateTestBed();
        using var key = new ContentSigningKey(configure: withKey);
        // The same string goes into the list and into the expected message. The invariant culture
        // matters because ":" in a custom format stands for the culture's own time separator.
        var expires = expiry switch
        {
            "past" => DateTime.UtcNow.AddMinutes(-1).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            "future" => DateTime.UtcNow.AddDays(3).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            _ => expiry,
        };
        var bytes = Publish(bed.Content, "1.1.0", seed: 1, expires, keys: key);
        var before = Installed(bed);

        var states = RunAndSave(bed);

        Assert.Equal(end, states[^1]);
        if (error is null)
        {
            Assert.Equal(bytes, File.ReadAllBytes(bed.Persistent + FileA));
            Assert.DoesNotContain(Errors(bed), e => e.Contains("refused", StringComparison.Ordinal));
            return;
        }
        Assert.Contains(string.Format(CultureInfo.InvariantCulture, error, expires), Assert.Single(Errors(bed)));
        // The version file was accepted here, yet the stale list leaves no new file behind except
        // the version.txt that RunAndSave writes on Success.
        Assert.Equal(before.Keys.Order(), Installed(bed).Keys.Where(k => k != "Android/version.txt").Order());
        Assert.False(File.Exists(bed.Persistent + FileA));
        // Reports the packaged 1.0.0 and not the 1.1.0 offered, because nothing of the new release
        // was installed.
        if (end == Success)
            Assert.Equal("1.0.0", ((VersionPar)bed.Reports[^1].Param!).version);
    }

    /// <summary>
    /// Columns are who signs, whether both key settings are used, and whether the release is
    /// accepted. One matching signature is enough: with a retired key and the next key, the first
    /// signature matches no configured key and the second does.
    /// </summary>
    public static TheoryData<string, bool, bool> Rotations => new()
    {
        { "the current key", true, true },
        { "the next key", true, true },
        { "a retired key", true, false },
        { "a retired key and the next key", true, true },
        { "the next key", false, true },
        { "a retired key", false, false },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void With_several_keys_configured_a_release_signed_by_any_of_them_is_accepted(string signers, bool bothSettings, bool accepted)
    {
        using var bed = new UpdateTestBed();
        using var current = new ContentSigningKey(configure: false);
        using var next = new ContentSigningKey(configure: false);
        using var retired = new ContentSigningKey(configure: false);
        // Both keys as contentPublicKey and contentPublicKeys, or both in contentPublicKeys alone.
        AppConst.ApplyDeployment(bothSettings
            ? new DeploymentSettings { ContentPublicKey = current.PublicKeyBase64, ContentPublicKeys = [next.PublicKeyPem] }
            : new DeploymentSettings { ContentPublicKeys = [current.PublicKeyBase64, next.PublicKeyBase64] });
        try
        {
            ContentSigningKey[] keys = signers switch
            {
                "the current key" => [current],
                "the next key" => [next],
                "a retired key" => [retired],
                _ => [retired, next],
            };
            var bytes = Publish(bed.Content, "1.1.0", seed: 1, keys: keys);

            var states = bed.RunUpdate();

            Assert.Equal(accepted ? Success : GetGameConfigsFailed, states[^1]);
            // The existence test comes first so that a refused release compares false instead of
            // throwing on a missing file.
            Assert.Equal(accepted, File.Exists(bed.Persistent + FileA) && File.ReadAllBytes(bed.Persistent + FileA).SequenceEqual(bytes));
            if (!accepted)
                Assert.Contains("version.txt.sig does not sign this version.txt with any of the 2 configured keys", Assert.Single(Errors(bed)));
        }
        finally
        {
            // The settings are static, so the keys have to be put back even when an assertion
            // fails; otherwise they would stay in force for later tests.
            AppConst.ApplyDeployment(new DeploymentSettings().WithEnvironment());
        }
    }

    [Fact]
    public void An_unusable_key_among_several_refuses_everything_rather_than_trust_the_others()
    {
        using var bed = new UpdateTestBed();
        using var current = new ContentSigningKey(configure: false);
        // The release is signed by a key that is configured and valid, so the refusal can come
        // from nothing but the bad entry beside it. Messages count entries from 0, so [1] names
        // the second.
        AppConst.ApplyDeployment(new DeploymentSettings { ContentPublicKey = current.PublicKeyBase64, ContentPublicKeys = ["", "MFkwEwYHKoZIzj0CAQYI"] });
        try
        {
            Publish(bed.Content, "1.1.0", seed: 1, keys: current);

            Assert.Equal(GetGameConfigsFailed, bed.RunUpdate()[^1]);
            var errors = Errors(bed);
            Assert.StartsWith("contentPublicKeys[1] is unusable (", errors[0], StringComparison.Ordinal);
            Assert.Contains("ResUpdate=====>version.txt refused: contentPublicKeys[1] is unusable (", errors[^1]);
        }
        finally
        {
            AppConst.ApplyDeployment(new DeploymentSettings().WithEnvironment());
        }
    }

    /// <summary>
    /// The chunked rows announce no length, so the cap has to hold while bytes arrive; in the
    /// others the length is known beforehand. The texts spell out the caps, so changing a limit
    /// means changing its rows too.
    /// </summary>
    public static TheoryData<string, bool, ResourcesUpdateState, string> OverCaps => new()
    {
        { UpdateConfigs.VERSION_FILE, false, GetGameConfigsFailed, "ResUpdate=====>version.txt is larger than its cap of 16384 bytes; refused" },
        { UpdateConfigs.VERSION_FILE, true, GetGameConfigsFailed, "ResUpdate=====>version.txt is larger than its cap of 16384 bytes; refused" },
        { UpdateConfigs.FILES, false, DownLoadVersionFilesFailed, "[Download] fail file=files.unity3d err=larger than its cap of 8388608 bytes" },
        { UpdateConfigs.FILES, true, DownLoadVersionFilesFailed, "[Download] fail file=files.unity3d err=larger than its cap of 8388608 bytes" },
        { ContentSigning.SIGNATURE_FILE, true, DownLoadVersionFilesFailed, "[Download] fail file=files.unity3d.sig err=larger than its cap of 4096 bytes" },
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_listed_file_answered_without_a_length_is_cut_off_at_its_listed_size(bool withKey)
    {
        var plan = new FaultPlan(FaultRule.None, new Dictionary<string, FaultRule> { ["1.0/Android/" + FileA] = new() { Chunked = true } });
        using var bed = new UpdateTestBed(plan);
        using var key = new ContentSigningKey(configure: withKey);
        var bytes = Publish(bed.Content, "1.1.0", seed: 1, keys: key);
        // The server's file grows past what the signed list says: every byte beyond is refused as it comes.
        File.AppendAllBytes(Path.Combine(bed.Content.PackageFolder, FileA), new byte[200_000]);

        var states = RunAndSave(bed);
        Assert.True(states[^1] == UpdateResourcesFailed, string.Join(",", states) + ": " + string.Join("\n", Errors(bed)));
        var failures = bed.Warnings.Where(w => w.StartsWith($"[Download] fail file={FileA} err=larger than its listed size of {bytes.Length} bytes", StringComparison.Ordinal)).ToList();
        // One warning for each failed attempt: the file is tried four times before the update
        // gives up with UpdateResourcesFailed.
        Assert.Equal(4, failures.Count);
        // Never more than the listed size was written (the read that would pass it is refused whole).
        Assert.All(failures, f => Assert.InRange(long.Parse(System.Text.RegularExpressions.Regex.Match(f, " got=([0-9]+)/").Groups[1].Value, CultureInfo.InvariantCulture), 0, bytes.Length));
        Assert.False(File.Exists(bed.Persistent + FileA));
    }

    [Theory]
    [MemberData(nameof(OverCaps))]
    public void An_answer_past_its_cap_is_refused_with_one_line_naming_the_file_and_the_cap(string file, bool chunked, ResourcesUpdateState end, string line)
    {
        var plan = new FaultPlan(FaultRule.None, new Dictionary<string, FaultRule> { ["1.0/Android/" + file] = new() { Chunked = chunked } });
        using var bed = new UpdateTestBed(plan);
        // A key is configured just for the signature row. The other rows run without one, which
        // shows that the caps on the version file and the list do not depend on signing.
        using var key = new ContentSigningKey(configure: file == ContentSigning.SIGNATURE_FILE);
        Publish(bed.Content, "1.1.0", seed: 1, keys: key);
        var path = Path.Combine(bed.Content.PackageFolder, file);
        var cap = file switch
        {
            UpdateConfigs.VERSION_FILE => ResourcesUpdateManager.VersionFileMaxBytes,
            UpdateConfigs.FILES => ResourcesUpdateManager.ResourceListMaxBytes,
            _ => SignatureFile.MaxBytes,
        };
        // Still a usable file of its kind in its first bytes: only the length is wrong.
        using (var stream = new FileStream(path, FileMode.Append))
            stream.Write(new byte[cap + 1 - (int)stream.Length]);
        // Trailing zero bytes would spoil the version file as JSON, so it is rewritten as valid
        // JSON. The padding alone is as long as the cap, 16384 characters, and the text around it
        // takes the file over.
        if (file == UpdateConfigs.VERSION_FILE)
            File.WriteAllText(path, "{\"version\":\"1.1.0\",\"packageVersion\":\"1.0\",\"pad\":\"" + new string('x', cap) + "\"}");
        var before = Installed(bed);

        Assert.Equal(end, RunAndSave(bed)[^1]);
        // Exactly one line, unlike the four attempts on a listed file: an answer over its cap is
        // not logged a second time.
        Assert.Equal(1, bed.Test.Lines.Count(l => l.Message.StartsWith(line, StringComparison.Ordinal)));
        // Leftovers in the download folder are left out of this comparison and checked by the next
        // assertion, which accepts a missing folder or one without files.
        Assert.Equal(before, Installed(bed).Where(f => !f.Key.StartsWith("Android/" + UpdateConfigs.DOWNLOAD_FOLDER, StringComparison.Ordinal)).ToDictionary());
        Assert.Empty(Directory.Exists(bed.Persistent + UpdateConfigs.DOWNLOAD_FOLDER) ? Directory.GetFiles(bed.Persistent + UpdateConfigs.DOWNLOAD_FOLDER) : []);
    }
}
