/*
 * Runs the game's content build script end to end and updates a test host from its output, so that
 * a mismatch between the script's signing key and the public key in the game settings shows up as
 * a failed update. The script's server output goes to the test bed's package folder and its
 * packaged output to the bed's packaged folder. The deployment from the settings file is then
 * applied, the update runs, and the checks read the states, the server's request log and the
 * served list.
 */
using LanternKit.Engine.Assets;
using LanternKit.Tests.Support;
using static LanternKit.Host.Update.ResourcesUpdateState;
using LanternKit.Host.Config;
using LanternKit.Host.Update;

namespace LanternKit.Host.Tests.Update;

/// <summary>The sample game's content as its build script makes it, updated with the key of the game's own settings file.</summary>
public class SampleContentSigningTests
{
    [Fact]
    public void The_sample_content_is_signed_with_the_key_in_the_game_settings()
    {
        var root = RepositoryRoot();
        using var bed = new UpdateTestBed();
        var sample = Path.Combine(bed.Test.Folder, "sample");
        // The script's build step leaves NuGet lock files in the temporary folder: keep them in this test's own.
        var scratch = Directory.CreateDirectory(Path.Combine(bed.Test.Folder, "tmp")).FullName;
        var build = ToolProcess.Run("env", ["TMPDIR=" + scratch, "bash", Path.Combine(root, "game", "build-content.sh"), sample], TimeSpan.FromMinutes(3));
        // The script's error output is the assertion message, so a broken build explains itself
        // here and not as a failing update further down.
        Assert.True(build.ExitCode == 0, build.Error);
        CopyFolder(Path.Combine(sample, "server", ContentFolder.PackageVersion, "Android"), bed.Content.PackageFolder);
        CopyFolder(Path.Combine(sample, "packaged", "Android"), bed.Packaged);
        var settings = HostSettings.Load(Path.Combine(root, "game", "settings.json"), []);
        // An update without a configured key also succeeds, because it then asks for no signature;
        // an empty key would leave the run below proving nothing.
        Assert.False(string.IsNullOrEmpty(settings.Deployment.ContentPublicKey));
        // The deployment is held statically, so it must be in place before the update runs, and
        // the finally block applies default settings again for the tests that follow.
        AppConst.ApplyDeployment(settings.Deployment);
        try
        {
            var states = bed.RunUpdate();
            Assert.True(states[^1] == Success, string.Join(",", states) + "\n" + string.Join("\n", bed.Test.Messages.Where(m => m.Contains("refused") || m.Contains("fail"))));
            Assert.Contains(bed.ServerLines, l => l.StartsWith("GET /1.0/Android/files.unity3d.sig -> 200", StringComparison.Ordinal));
            Assert.Contains(bed.ServerLines, l => l.StartsWith("GET /1.0/Android/version.txt.sig -> 200", StringComparison.Ordinal));
            Assert.Equal("{\"packageVersion\":\"1.0\",\"version\":\"1.1.0\"}", File.ReadAllText(ContentVersionFloor.FilePath));
            // Status 206 is a partial response: the home bundle was asked for by range.
            Assert.Contains(bed.ServerLines, l => l.Contains("/lz4/home.unity3d") && l.Contains("-> 206"));
            // The served list names the story bundles with their hashes; the update leaves them to the scripts.
            using var list = BundleContents.Open(Path.Combine(bed.Content.PackageFolder, UpdateConfigs.FILES), 0, AssetBundle.Readers);
            var listed = list.LoadAsset<ResourceFiles>("game")!.files.Where(f => f.fileName.StartsWith("lz4/favourvideos/", StringComparison.Ordinal)).ToList();
            // The names are sorted before comparing, so the expected ones must stay in
            // alphabetical order; an extra or missing story bundle fails too.
            Assert.Equal(["lantern_fair", "night_letter", "rainy_station"], listed.Select(f => Path.GetFileNameWithoutExtension(f.fileName)).Order());
            Assert.All(listed, f => Assert.Equal(FileToSHA256.GetFileSHA256(Path.Combine(bed.Content.PackageFolder, f.fileName)), f.sha256));
            Assert.DoesNotContain(bed.ServerLines, l => l.Contains("/lz4/favourvideos/"));
        }
        finally
        {
            AppConst.ApplyDeployment(new DeploymentSettings().WithEnvironment());
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source keeps the subfolders, which are created before the
            // copy because File.Copy does not make them.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static string RepositoryRoot()
    {
        var root = AppContext.BaseDirectory;
        // Climbs from the test binaries until the solution file is found. At the top "/" is
        // trimmed to an empty path, whose parent is null, so the search ends in the exception and
        // not in an endless loop.
        while (!File.Exists(Path.Combine(root, "LanternKit.sln")))
            root = Path.GetDirectoryName(root.TrimEnd('/')) ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
        return root;
    }
}
