namespace LanternKit.Host.Config;

/// <summary>
/// Values that belong to a deployment, not to the program: the application key, the private key, the signing salt
/// shared with the server, the log collector's host and the game traffic's key. They come from the settings file or the environment and are
/// never written to the log.
/// </summary>
public sealed class DeploymentSettings
{
    public const string AppKeyVariable = "LANTERNKIT_APP_KEY";
    public const string PrivateKeyVariable = "LANTERNKIT_PRIVATE_KEY";
    public const string SignSaltVariable = "LANTERNKIT_SIGN_SALT";
    public const string LogHostVariable = "LANTERNKIT_LOG_HOST";
    public const string ContentPublicKeyVariable = "LANTERNKIT_CONTENT_PUBLIC_KEY";
    public const string ContentPublicKeysVariable = "LANTERNKIT_CONTENT_PUBLIC_KEYS";

    public string AppKey { get; init; } = "";

    public string PrivateKey { get; init; } = "";

    public string SignSalt { get; init; } = "";

    /// <summary>Host name or address of the log collector (port 9091).</summary>
    public string LogCollectorHost { get; init; } = "127.0.0.1";

    /// <summary>The studio's content public key (PEM or base64 SubjectPublicKeyInfo); set, downloaded content must be signed with it.</summary>
    public string ContentPublicKey { get; init; } = "";

    /// <summary>More content public keys, each trusted like <see cref="ContentPublicKey"/>: a studio ships the next key here
    /// one release before it signs with it. <c>LANTERNKIT_CONTENT_PUBLIC_KEYS</c> (base64 keys, comma-separated) replaces them.</summary>
    public string[] ContentPublicKeys { get; init; } = [];

    /// <summary>The game traffic's TEA key, four signed 32-bit words shared with the game server; no default.</summary>
    public int[]? TeaKey { get; init; }

    /// <summary>Incoming packets longer than this many bytes end the connection before anything is allocated for them.</summary>
    public int MaxIncomingPacketLength { get; init; } = SocketSettings.DefaultMaxIncomingPacketLength;

    /// <summary>The environment's values take the place of the file's where they are set; the TEA key's variable is read
    /// when the host is composed, where the cipher that parses it lives.</summary>
    public DeploymentSettings WithEnvironment() => new()
    {
        AppKey = Environment.GetEnvironmentVariable(AppKeyVariable) ?? AppKey,
        PrivateKey = Environment.GetEnvironmentVariable(PrivateKeyVariable) ?? PrivateKey,
        SignSalt = Environment.GetEnvironmentVariable(SignSaltVariable) ?? SignSalt,
        LogCollectorHost = Environment.GetEnvironmentVariable(LogHostVariable) ?? LogCollectorHost,
        ContentPublicKey = Environment.GetEnvironmentVariable(ContentPublicKeyVariable) ?? ContentPublicKey,
        ContentPublicKeys = Environment.GetEnvironmentVariable(ContentPublicKeysVariable) is { } keys
            ? keys.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            : ContentPublicKeys,
        TeaKey = TeaKey,
        MaxIncomingPacketLength = MaxIncomingPacketLength,
    };
}
