using LanternKit.Cipher;
using LanternKit.Engine.Core;
using LanternKit.Host.Config;

namespace LanternKit.Host.Net;

/// <summary>The game-server connection's deployment values: where the TEA key comes from and how long an incoming packet may be.</summary>
public static class NetworkSettings
{
    public const string TeaKeyVariable = TeaBlock.KeyVariable;

    /// <summary>Default cap of an incoming packet's plaintext length: 16 MiB.</summary>
    public const int DefaultMaxIncomingLength = SocketSettings.DefaultMaxIncomingPacketLength;

    /// <summary>The one line a connection attempt writes when there is no key.</summary>
    public const string MissingKeyText =
        "no TEA key is set: put \"teaKey\": [k0, k1, k2, k3] in the settings file's deployment section or set " + TeaKeyVariable + "=k0,k1,k2,k3 (the game server's key)";

    /// <summary>The key from the environment when it is set there, else the settings file's; null (with an error line) when neither holds four words.</summary>
    public static int[]? ResolveTeaKey(int[]? fromFile)
    {
        var text = Environment.GetEnvironmentVariable(TeaKeyVariable);
        if (!string.IsNullOrWhiteSpace(text))
        {
            if (TeaBlock.TryParseKey(text, out var key, out var error))
            {
                return key;
            }
            EngineLog.Error($"{TeaKeyVariable} is not a TEA key ({error}); give four comma-separated signed 32-bit integers.");
            return null;
        }
        if (fromFile is not null && fromFile.Length != 4)
        {
            EngineLog.Error($"The settings file's teaKey has {fromFile.Length} numbers; give four signed 32-bit integers.");
            return null;
        }
        return fromFile;
    }
}
