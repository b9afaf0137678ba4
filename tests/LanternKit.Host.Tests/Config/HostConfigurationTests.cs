/*
 * Follows settings from JSON text and command-line pairs through HostSettings.Load into
 * HostConfiguration.From, which splits them into one group per subsystem. A further test pushes a
 * configuration into the static AppConst and checks what arrives there. Tests that touch
 * process-wide state, environment variables or AppConst, restore it when they end. The settings
 * file lives in a temporary folder.
 */
using LanternKit.Host.Config;

namespace LanternKit.Host.Tests.Config;

public sealed class HostConfigurationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases do not share this folder, and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-configuration-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private HostSettings Load(string json, params KeyValuePair<string, string>[] overrides)
    {
        var path = Path.Combine(folder, "settings.json");
        File.WriteAllText(path, json);
        return HostSettings.Load(path, overrides);
    }

    [Fact]
    public void Each_subsystem_gets_its_values_from_the_file_and_the_command_line()
    {
        // The environment's deployment values win over the file's (HostSettingsTests); here the file's are wanted.
        using var noEnvironment = new ClearedVariables(DeploymentSettings.ContentPublicKeyVariable, DeploymentSettings.ContentPublicKeysVariable,
            DeploymentSettings.LogHostVariable, DeploymentSettings.SignSaltVariable, DeploymentSettings.AppKeyVariable, DeploymentSettings.PrivateKeyVariable);
        // The file says 6 seconds for connecting and the pair below says 7, so the 7 asserted
        // later proves that the command line wins.
        var settings = Load("""
            {
              "settingInfo": { "bundleMode": true },
              "deployment": { "appKey": "A", "privateKey": "P", "signSalt": "S", "contentPublicKey": "K1", "contentPublicKeys": ["K2"],
                              "logCollectorHost": "10.0.0.2:9300", "maxIncomingPacketLength": 4096 },
              "host": { "httpTimeoutSeconds": 1.5, "connectTimeoutSeconds": 6, "luaCallLimitSeconds": 2, "luaMemoryLimitMegabytes": 3 }
            }
            """, new KeyValuePair<string, string>("connectTimeoutSeconds", "7"));
        var configuration = HostConfiguration.From(settings, debuggerAttached: false, developmentHost: false);

        Assert.True(configuration.Game.bundleMode);
        Assert.Equal("K1", configuration.Update.ContentPublicKey);
        Assert.Equal(["K2"], configuration.Update.ContentPublicKeys);
        Assert.Equal("S", configuration.Update.SignSalt);
        Assert.Equal(new TransferSettings(1.5f), configuration.Transfers);
        Assert.Equal((4096, 7f), (configuration.Sockets.MaxIncomingPacketLength, configuration.Sockets.ConnectTimeoutSeconds));
        // The file gives megabytes and the limit is in bytes: 3 shifted left by 20 is 3 * 1048576
        // = 3145728.
        Assert.Equal((2.0, 3L << 20), (configuration.Lua.Limits.CallSeconds, configuration.Lua.Limits.MemoryBytes));
        // One collector host yields two addresses, ending in /err and /log.
        Assert.Equal(new ReporterSettings("http://10.0.0.2:9300/err", "http://10.0.0.2:9300/log"), configuration.Reporter);
        Assert.Equal(new ScriptSecrets("A", "P"), configuration.Secrets);
    }

    /// <summary>
    /// With an empty file the call limit is 10 seconds, and 0 when a debugger is attached. The
    /// console follows developmentHost until the file names consoleShownAtStart; then the file
    /// decides in both directions.
    /// </summary>
    [Theory]
    [InlineData("{}", false, false, 10.0, false)]
    [InlineData("{}", true, false, 0.0, false)]
    [InlineData("{}", false, true, 10.0, true)]
    [InlineData("""{ "host": { "consoleShownAtStart": false } }""", false, true, 10.0, false)]
    [InlineData("""{ "host": { "consoleShownAtStart": true } }""", false, false, 10.0, true)]
    public void A_debugger_lifts_the_call_limit_and_the_development_host_shows_the_console_unless_the_file_says(
        string json, bool debugger, bool developmentHost, double callSeconds, bool consoleShown)
    {
        var configuration = HostConfiguration.From(Load(json), debugger, developmentHost);

        Assert.Equal(callSeconds, configuration.Lua.Limits.CallSeconds);
        Assert.Equal(consoleShown, configuration.Console.ShownAtStart);
    }

    [Fact]
    public void The_request_limits_the_scripts_start_from_and_the_secrets_reach_AppConst()
    {
        // Read before Apply overwrites them, since the finally block needs the earlier values.
        var (wasHttp, wasConnect) = (AppConst.HttpTimeout, AppConst.ConnectTimeout);
        try
        {
            var configuration = HostConfiguration.Defaults with
            {
                Transfers = new TransferSettings(0.25f),
                Sockets = new SocketSettings([1, 2, 3, 4], 512, 9f),
                Secrets = new ScriptSecrets("app", "private"),
            };
            AppConst.Apply(configuration);

            Assert.Equal((0.25f, 9f, 512), (AppConst.HttpTimeout, AppConst.ConnectTimeout, AppConst.MaxIncomingPacketLength));
            // TeaKey is checked to be an int array before its elements are compared.
            Assert.Equal([1, 2, 3, 4], Assert.IsType<int[]>(AppConst.TeaKey));
            Assert.Equal(("app", "private"), (AppConst.AppKey, AppConst.PrivateKey));
        }
        finally
        {
            // The deployment values go back to defaults, and the two timeouts to what they were.
            // The timeouts are written last, so they hold whatever the call before them does.
            AppConst.ApplyDeployment(new DeploymentSettings());
            (AppConst.HttpTimeout, AppConst.ConnectTimeout) = (wasHttp, wasConnect);
        }
    }

    /// <summary>
    /// An empty value counts as no number too; it is refused instead of falling back to the
    /// default.
    /// </summary>
    [Theory]
    [InlineData("HttpTimeoutSeconds", "soon", "HttpTimeoutSeconds takes a number, like 2.5")]
    [InlineData("ConnectTimeoutSeconds", "", "ConnectTimeoutSeconds takes a number, like 2.5")]
    public void A_limit_set_to_no_number_is_refused(string name, string value, string expected)
    {
        var refusal = Assert.Throws<SettingsRefusedException>(() => Load("{}", new KeyValuePair<string, string>(name, value)));
        Assert.Contains(expected, refusal.Message);
    }

    /// <summary>
    /// Removes the named environment variables for the length of a using block and then puts them
    /// back. The variables belong to the whole process, so the block must cover the Load call that
    /// reads them.
    /// </summary>
    private sealed class ClearedVariables : IDisposable
    {
        private readonly (string Name, string? Value)[] saved;

        public ClearedVariables(params string[] names)
        {
            // The collection expression runs the query here, before the loop below clears
            // anything; values read later would all be null.
            saved = [.. names.Select(name => (name, Environment.GetEnvironmentVariable(name)))];
            foreach (var name in names)
            {
                // Setting null deletes the variable, and Dispose relies on the same rule to leave
                // a variable unset if it was unset before.
                Environment.SetEnvironmentVariable(name, null);
            }
        }

        public void Dispose()
        {
            foreach (var (name, value) in saved)
            {
                Environment.SetEnvironmentVariable(name, value);
            }
        }
    }
}
