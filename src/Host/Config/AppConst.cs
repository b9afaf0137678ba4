using LanternKit.Engine.Core;

namespace LanternKit.Host.Config;

/// <summary>
/// The process-wide switches, paths, addresses and timeouts that every subsystem reads and the scripts may change.
/// The build switches are copied from the first scene's settings each frame by the first scene's <c>GameSettings</c> component;
/// the deployment secrets, the keys and the collector's addresses come from the composed <see cref="HostConfiguration"/>.
/// </summary>
public static class AppConst
{
    public const string GameResName = "ManagedResources";
    public const string DOWNLOAD_URL_FORMAT = "{0}/Android/{1}/{2}{3}/";
    public const string LoadingMD5Flie = "files.txt";
    public const string GameVersionFile = "version.txt";

    private static ScriptSecrets secrets = new("", "");
    private static UpdateSettings update = new("", [], "");
    private static SocketSettings sockets = new(null, SocketSettings.DefaultMaxIncomingPacketLength, 3f);

    public static string GameResPath = "Assets/ManagedResources";
    public static string GameResRealPath = "";
    public static string GameLuaSearchPath = "ManagedResources/{0}/Lua";

    public static bool bundleMode;
    public static bool isUpdate;
    public static bool isGuide;
    public static bool isOpenGM;
    public static bool isSDK;
    public static bool isSDKLogin;
    public static bool isOpenTLog;
    public static bool isOpenBLog;
    public static int originLan;
    public static bool offlineMode;
    public static string? ChannelType;
    public static bool DebugMode = true;
    public static bool ExampleMode;
    public static bool LuaByteMode;
    public static bool luaBundleMode;
    public static bool IsLocalServer = true;
    public static bool ShowDebug = true;
    public static int TimerInterval = 1;
    public static int GameFrameRate = 30;
    public static int Channel_ID;
    public static int PIXELTOWORLD = 100;
    public static ulong EncyptBytesLength = 128;
    public static string Platform = "ANDROID";
    public static string PersistentDataPath = "";
    public static string StreamPath = "";
    public static string AppName = "LanternKit";
    public static string AppPrefix = AppName + "_";
    public static string ExtName = ".unity3d";
    public static string ResourcePath = "Resources/";
    public static string AssetDir = "";
    public static string LuaTempDir = "Android/Lua/";
    public static string AssetRoot = "";
    public static string PlatformPath = "Android";
    public static string? GameConfig_Url;
    public static bool IsMaintenance;
    public static string Download_apk_Url = "";
    public static string Download_ipa_Url = "";
    public static string JoinRoom_Url = "";
    public static string LoginRoot_Url = "";
    public static string Download_Resource_Root_Url = "";
    public static string Download_Resouces_Url = "";
    public static string LaQi_JoinRoom_Url = "";
    public static int UserId;
    public static int Token;
    public static string? SdkId;
    public static string? OpenId;
    public static string? TokenStr;
    public static string? MiTokenStr;
    public static string? SdkChannel;
    public static string? SdkPackageName;
    public static int Url_JoinRoomID;
    public static string LogToServerAddr = "";
    public static string ToServerAddr = "";
    public static string? AppID;
    public static string LoginUrl = "";
    public static string LogoutUrl = "";
    public static string SDKLoginUrl = "";
    public static int SessionPlatform = -1;
    public static string Session = "";
    public static string Code = "";
    public static float ConnectTimeout = 3.0f;
    public static float LoginConnectTimeout = 8.0f;
    public static float HttpTimeout = 3.0f;

    public static string AliyResourceErrorStr =
        "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<Error>\n  <Code>NoSuchKey</Code>\n  <Message>The specified key does not exist.</Message>";

    static AppConst()
    {
        ApplyPaths(EngineRuntime.IsRunning ? EngineRuntime.Current.Paths : EnginePaths.Resolve());
        Apply(HostConfiguration.Defaults);
    }

    /// <summary>Application key for the scripts (a deployment secret).</summary>
    public static string AppKey => secrets.AppKey;

    /// <summary>RSA private key in PKCS#8 Base64 for the scripts (a deployment secret).</summary>
    public static string PrivateKey => secrets.PrivateKey;

    /// <summary>The studio's public key for downloaded content; "" when content signatures are not checked.</summary>
    public static string ContentPublicKey => update.ContentPublicKey;

    /// <summary>Further public keys for downloaded content, trusted beside <see cref="ContentPublicKey"/> (a key rotation).</summary>
    public static IReadOnlyList<string> ContentPublicKeys => update.ContentPublicKeys;

    /// <summary>The salt of signed requests; a deployment secret that is never logged.</summary>
    internal static string SignSalt => update.SignSalt;

    /// <summary>The game traffic's TEA key words, or null when the deployment gives none; never logged.</summary>
    internal static int[]? TeaKey => sockets.TeaKey;

    /// <summary>The largest incoming packet a socket client accepts, in bytes.</summary>
    public static int MaxIncomingPacketLength => sockets.MaxIncomingPacketLength;

    /// <summary>The app data path followed by "/" and <see cref="AppName"/>.</summary>
    public static string FrameworkRoot => EngineRuntime.Current.Paths.AppDataPath + "/" + AppName;

    /// <summary>Sets the folder-derived defaults from the engine's folders (at boot, and for each test runtime).</summary>
    public static void ApplyPaths(EnginePaths paths)
    {
        GameResRealPath = paths.AppDataPath + "/ManagedResources";
        PersistentDataPath = paths.PersistentDataPath + "/Android/";
        StreamPath = paths.PackagedDataPath + "/Android/";
        AssetDir = paths.PackagedRelativeToAppData + "/Android/";
        AssetRoot = AssetDir.TrimEnd('/');
    }

    /// <summary>Takes the composed settings: the secrets, the update's keys, the sockets' key and limits, the collector's addresses and the request limits the scripts start from.</summary>
    internal static void Apply(HostConfiguration configuration)
    {
        secrets = configuration.Secrets;
        update = configuration.Update;
        sockets = configuration.Sockets;
        LogToServerAddr = configuration.Reporter.ErrorUrl;
        ToServerAddr = configuration.Reporter.StepUrl;
        HttpTimeout = configuration.Transfers.HttpTimeoutSeconds;
        ConnectTimeout = configuration.Sockets.ConnectTimeoutSeconds;
    }

    /// <summary>Takes a deployment's values with every other setting at its default.</summary>
    public static void ApplyDeployment(DeploymentSettings settings) =>
        Apply(HostConfiguration.From(new HostSettings { Deployment = settings }, debuggerAttached: false, developmentHost: false));
}
