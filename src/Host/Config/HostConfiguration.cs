namespace LanternKit.Host.Config;

/// <summary>
/// The typed settings of every subsystem, made once from the settings file, its overrides, the environment and the
/// command line; the composition hands each record to the service it belongs to.
/// </summary>
public sealed record HostConfiguration(
    SettingInfo Game,
    UpdateSettings Update,
    TransferSettings Transfers,
    SocketSettings Sockets,
    LuaSettings Lua,
    ReporterSettings Reporter,
    ConsoleSettings Console,
    ScriptSecrets Secrets)
{
    /// <summary>What a program with no settings file and no overrides runs with (the environment's deployment values included).</summary>
    public static HostConfiguration Defaults => From(new HostSettings { Deployment = new DeploymentSettings().WithEnvironment() }, debuggerAttached: false, developmentHost: false);

    /// <summary>The records of <paramref name="settings"/>: no Lua time limit under a debugger, the console shown at start on the development host unless the settings say otherwise.</summary>
    public static HostConfiguration From(HostSettings settings, bool debuggerAttached, bool developmentHost)
    {
        var host = settings.Host;
        var deployment = settings.Deployment;
        return new HostConfiguration(
            settings.SettingInfo,
            new UpdateSettings(deployment.ContentPublicKey, deployment.ContentPublicKeys, deployment.SignSalt),
            new TransferSettings((float)host.HttpTimeoutSeconds),
            new SocketSettings(deployment.TeaKey, deployment.MaxIncomingPacketLength, (float)host.ConnectTimeoutSeconds),
            new LuaSettings(host.LuaLimits(debuggerAttached)),
            ReporterSettings.ForCollector(deployment.LogCollectorHost),
            new ConsoleSettings(host.ConsoleShownAtStart ?? developmentHost),
            new ScriptSecrets(deployment.AppKey, deployment.PrivateKey));
    }
}
