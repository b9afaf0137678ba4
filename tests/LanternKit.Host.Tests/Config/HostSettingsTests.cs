/*
 * Pins how HostSettings.Load combines a JSON file, name and value pairs from the command line, and
 * environment variables. Tests write a settings file into a temporary folder, call Load, and
 * compare the resulting sections or the refusal message. A pair wins over the file, and so do the
 * environment variables for the content keys. Unusable input ends in a SettingsRefusedException
 * whose text tells the user what to correct, so parts of the wording are asserted too.
 */
using LanternKit.Host.Tests.Util;
using LanternKit.Host.Config;
using LanternKit.Host.Logging;

namespace LanternKit.Host.Tests.Config;

public sealed class HostSettingsTests : IDisposable
{
    /// <summary>
    /// Each value differs from a plain false or zero, so an override that reset its neighbours
    /// would show. Level 3 is Warn.
    /// </summary>
    private const string SettingsFile = """{ "settingInfo": { "isDebug": true, "logLevel": 3, "originLan": 2, "isGuide": true } }""";

    /// <summary>
    /// A separate folder for each test case, as xUnit creates the class anew for each one; Dispose
    /// deletes it with its contents.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-settings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Write(string json)
    {
        var path = Path.Combine(folder, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Names match without regard to case, as ISDEBUG shows. A level may be given by name, also in
    /// lower case: error becomes Error. The fields not named keep the file's values.
    /// </summary>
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
        // none.json is never written, so everything comes from the pairs, applied in order:
        // originLan becomes 3, then 4.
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

    /// <summary>
    /// Puts the four fields into one string, so a single comparison also catches a change in a
    /// field that should have stayed.
    /// </summary>
    private static string Describe(SettingInfo info) => $"isDebug={info.isDebug} logLevel={info.logLevel} originLan={info.originLan} isGuide={info.isGuide}";

    [Theory]
    [InlineData(null, "FILEKEY")]
    [InlineData("ENVKEY", "ENVKEY")]
    public void The_content_public_key_comes_from_the_file_unless_the_environment_sets_it(string? environment, string expected)
    {
        // Kept for the finally block, because the variable belongs to the process and would
        // otherwise leak into later tests.
        var before = Environment.GetEnvironmentVariable(DeploymentSettings.ContentPublicKeyVariable);
        // A null here deletes the variable, which gives the case where the file's key must be used
        // even if the machine has one set.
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

    /// <summary>
    /// The variable holds a comma-separated list. "ENV1, ENV2," gives two keys: the space is
    /// trimmed and the empty entry after the last comma dropped. The environment's list replaces
    /// the file's and is not added to it.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { "NEXTKEY", "OTHERKEY" })]
    [InlineData("ENV1, ENV2,", new[] { "ENV1", "ENV2" })]
    public void The_keys_of_a_rotation_come_from_the_file_unless_the_environment_lists_them(string? environment, string[] expected)
    {
        var before = Environment.GetEnvironmentVariable(DeploymentSettings.ContentPublicKeysVariable);
        Environment.SetEnvironmentVariable(DeploymentSettings.ContentPublicKeysVariable, environment);
        try
        {
            var settings = HostSettings.Load(Write("""{ "deployment": { "contentPublicKeys": ["NEXTKEY", "OTHERKEY"] } }"""), []);
            Assert.Equal(expected, settings.Deployment.ContentPublicKeys);
        }
        finally
        {
            Environment.SetEnvironmentVariable(DeploymentSettings.ContentPublicKeysVariable, before);
        }
    }

    [Fact]
    public void Every_kind_of_member_reads_from_the_file_names_compared_without_case()
    {
        // Mixes enum, boolean, integer, string, array and fractional values. LOGLEVEL differs in
        // case from the field, and the unknown key "note" must be passed over without a refusal.
        var settings = HostSettings.Load(Write("""
            {
              "settingInfo": { "LOGLEVEL": 4, "bundleMode": true, "originLan": 3 },
              "deployment": { "appKey": "A", "logCollectorHost": "10.0.0.2", "teaKey": [1, -2, 3, 4], "maxIncomingPacketLength": 4096, "note": "ignored" },
              "host": { "luaCallLimitSeconds": 2.5, "luaMemoryLimitMegabytes": 8589934592, "consoleShownAtStart": false }
            }
            """), []);

        Assert.Equal((LogLevel)4, settings.SettingInfo.logLevel);
        Assert.True(settings.SettingInfo.bundleMode);
        Assert.Equal(3, settings.SettingInfo.originLan);
        Assert.Equal("A", settings.Deployment.AppKey);
        Assert.Equal("10.0.0.2", settings.Deployment.LogCollectorHost);
        Assert.Equal(4096, settings.Deployment.MaxIncomingPacketLength);
        Assert.Equal(2.5, settings.Host.LuaCallLimitSeconds);
        // This is 2 to the power 33, too large for a 32-bit integer, so the member has to be read
        // with a wider type.
        Assert.Equal(8589934592, settings.Host.LuaMemoryLimitMegabytes);
        Assert.False(settings.Host.ConsoleShownAtStart);
        // The key is compared only if this variable is unset, so a machine that has it set does
        // not fail the test.
        if (Environment.GetEnvironmentVariable("LANTERNKIT_TEA_KEY") is null)
        {
            Assert.Equal([1, -2, 3, 4], Assert.IsType<int[]>(settings.Deployment.TeaKey));
        }
    }

    [Fact]
    public void Members_a_section_leaves_out_keep_their_defaults_init_only_ones_too()
    {
        var settings = HostSettings.Load(Write("""{ "settingInfo": { "isDebug": true }, "deployment": { "appKey": "A" }, "host": { "consoleShownAtStart": false } }"""), []);
        // The expected values come from a fresh instance instead of literals, so changing a
        // default does not break the test.
        var defaults = new HostSettings();

        Assert.Equal(defaults.SettingInfo.logLevel, settings.SettingInfo.logLevel);
        Assert.Equal(defaults.Deployment.LogCollectorHost, settings.Deployment.LogCollectorHost);
        Assert.Equal(defaults.Deployment.MaxIncomingPacketLength, settings.Deployment.MaxIncomingPacketLength);
        Assert.Equal(defaults.Host.LuaCallLimitSeconds, settings.Host.LuaCallLimitSeconds);
        Assert.Equal(defaults.Host.LuaMemoryLimitMegabytes, settings.Host.LuaMemoryLimitMegabytes);
        // Guards the comparisons above: had defaults been lost on both sides, 0 would equal 0 and
        // they would still pass.
        Assert.NotEqual(0, settings.Host.LuaCallLimitSeconds);
    }

    /// <summary>
    /// JSON types are not converted: "true" in quotes is no boolean and "Warn" is no level here,
    /// though the command line accepts level names. A null, a repeated key and a key array of 3
    /// numbers are refused as well. The second argument is the part of the message that points to
    /// the culprit.
    /// </summary>
    [Theory]
    [InlineData("""{ "settingInfo": { "isDebug": "true" } }""", "isDebug")]
    [InlineData("""{ "settingInfo": { "originLan": 1.5 } }""", "originLan")]
    [InlineData("""{ "settingInfo": { "logLevel": "Warn" } }""", "logLevel")]
    [InlineData("""{ "settingInfo": { "isGuide": null } }""", "isGuide")]
    [InlineData("""{ "deployment": { "teaKey": [1, "2", 3, 4] } }""", "teaKey")]
    [InlineData("""{ "deployment": { "teaKey": [1, 2, 3] } }""", "\"teaKey\" has 3 numbers")]
    [InlineData("""{ "deployment": { "appKey": 7 } }""", "appKey")]
    [InlineData("""{ "deployment": { "appKey": "a", "appKey": "b" } }""", "appKey")]
    [InlineData("""{ "host": { "luaCallLimitSeconds": [1] } }""", "luaCallLimitSeconds")]
    [InlineData("""{ "host": 3 }""", "HostRunSettings")]
    [InlineData("""[ 1, 2 ]""", "does not hold a JSON object")]
    [InlineData("""{ "settingInfo": { "isDebug": true """, "settings.json")]
    public void A_file_that_cannot_be_used_is_refused_in_one_line_naming_what_is_wrong(string json, string named)
    {
        var path = Write(json);

        var refusal = Assert.Throws<SettingsRefusedException>(() => HostSettings.Load(path, []));

        Assert.Contains(named, refusal.Message);
        Assert.StartsWith($"the settings file {path} cannot be used (", refusal.Message);
        // The JSON parser's own message may be passed on, but the refusal has to stay on one line.
        Assert.DoesNotContain('\n', refusal.Message);
    }

    [Fact]
    public void A_missing_file_is_refused_when_asked_for_and_gives_the_defaults_when_not()
    {
        var missing = Path.Combine(folder, "missing.json");

        // The same missing path is used twice; fileRequired alone decides between a refusal and
        // defaults.
        var refusal = Assert.Throws<SettingsRefusedException>(() => HostSettings.Load(missing, [], fileRequired: true));
        Assert.Contains($"the settings file {missing} does not exist", refusal.Message);

        var defaults = HostSettings.Load(missing, [], fileRequired: false);
        Assert.False(defaults.SettingInfo.bundleMode);
        // Null means that nobody chose, which is different from false and leaves the decision to a
        // later step.
        Assert.Null(defaults.Host.ConsoleShownAtStart);
    }

    /// <summary>
    /// appKey exists in the file's deployment section but cannot be set this way. 99999999999 is a
    /// whole number that exceeds 32 bits, and 9 lies outside the defined levels. "Warn,Error" is
    /// listed because Enum.Parse would accept a combination, and NaN because double.Parse would.
    /// </summary>
    [Theory]
    [InlineData("foo", "bar", "--set foo: there is no setting of that name; the names are logLevel, ")]
    [InlineData("appKey", "secret", "--set appKey: there is no setting of that name")]
    [InlineData("bundleMode", "maybe", "--set bundleMode=maybe: bundleMode takes true or false")]
    [InlineData("bundleMode", "", "--set bundleMode=: bundleMode takes true or false")]
    [InlineData("originLan", "1.5", "--set originLan=1.5: originLan takes a whole number")]
    [InlineData("originLan", "99999999999", "originLan takes a whole number")]
    [InlineData("logLevel", "9", "logLevel takes one of All, Debug, Info, Warn, Error, Fatal, Off")]
    [InlineData("logLevel", "Warn,Error", "logLevel takes one of")]
    [InlineData("LuaCallLimitSeconds", "NaN", "LuaCallLimitSeconds takes a number, like 2.5")]
    [InlineData("ConsoleShownAtStart", "no", "ConsoleShownAtStart takes true or false")]
    public void A_set_that_names_nothing_or_holds_the_wrong_kind_is_refused(string name, string value, string expected)
    {
        var refusal = Assert.Throws<SettingsRefusedException>(() => HostSettings.Load(Write(SettingsFile), [new(name, value)]));
        Assert.Contains(expected, refusal.Message);
    }

    [Fact]
    public void The_host_section_is_set_like_the_record_and_a_set_wins_over_the_file()
    {
        var settings = HostSettings.Load(
            Write("""{ "host": { "consoleShownAtStart": true, "luaCallLimitSeconds": 4 } }"""),
            [new("consoleshownatstart", "false"), new("LuaCallLimitSeconds", "2.5"), new("logLevel", "4")]);

        Assert.False(settings.Host.ConsoleShownAtStart);
        Assert.Equal(2.5, settings.Host.LuaCallLimitSeconds);
        Assert.Equal(LogLevel.Error, settings.SettingInfo.logLevel);
        // Neither the file nor a pair names the memory limit, so setting its neighbours must leave
        // the default in place.
        Assert.Equal(new HostRunSettings().LuaMemoryLimitMegabytes, settings.Host.LuaMemoryLimitMegabytes);
    }
}
