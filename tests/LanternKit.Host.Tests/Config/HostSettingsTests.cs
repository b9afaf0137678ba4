using GameLogic;

namespace LanternKit.Host.Tests.Config;

public sealed class HostSettingsTests : IDisposable
{
    private const string SettingsFile = """{ "settingInfo": { "isDebug": true, "logLevel": 3, "originLan": 2, "isGuide": true } }""";

    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-settings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Write(string json)
    {
        var path = Path.Combine(folder, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Theory]
    [InlineData("isDebug", "false", "isDebug=False logLevel=Warn originLan=2 isGuide=True")]
    [InlineData("ISDEBUG", "False", "isDebug=False logLevel=Warn originLan=2 isGuide=True")]
    [InlineData("logLevel", "error", "isDebug=True logLevel=Error originLan=2 isGuide=True")]
    [InlineData("originLan", "7", "isDebug=True logLevel=Warn originLan=7 isGuide=True")]
    public void A_set_on_the_command_line_overrides_that_field_of_the_file_and_no_other(string name, string value, string expected)
    {
        var settings = HostSettings.Load(Write(SettingsFile), [new(name, value)]);
        Assert.Equal(expected, Describe(settings.SettingInfo));
    }

    [Fact]
    public void Later_sets_of_one_field_win_and_sets_apply_without_a_file()
    {
        var settings = HostSettings.Load(Path.Combine(folder, "none.json"), [new("originLan", "3"), new("originLan", "4"), new("isGuide", "true")]);
        Assert.Equal(4, settings.SettingInfo.originLan);
        Assert.True(settings.SettingInfo.isGuide);
        Assert.False(settings.SettingInfo.isDebug);
    }

    [Fact]
    public void The_files_values_are_read_when_nothing_is_set()
    {
        Assert.Equal("isDebug=True logLevel=Warn originLan=2 isGuide=True", Describe(HostSettings.Load(Write(SettingsFile), []).SettingInfo));
    }

    private static string Describe(SettingInfo info) => $"isDebug={info.isDebug} logLevel={info.logLevel} originLan={info.originLan} isGuide={info.isGuide}";

    [Theory]
    [InlineData(null, "FILEKEY")]
    [InlineData("ENVKEY", "ENVKEY")]
    public void The_content_public_key_comes_from_the_file_unless_the_environment_sets_it(string? environment, string expected)
    {
        var before = Environment.GetEnvironmentVariable(DeploymentSettings.ContentPublicKeyVariable);
        Environment.SetEnvironmentVariable(DeploymentSettings.ContentPublicKeyVariable, environment);
        try
        {
            var settings = HostSettings.Load(Write("""{ "deployment": { "contentPublicKey": "FILEKEY" } }"""), []);
            Assert.Equal(expected, settings.Deployment.ContentPublicKey);
        }
        finally
        {
            Environment.SetEnvironmentVariable(DeploymentSettings.ContentPublicKeyVariable, before);
        }
    }
}
