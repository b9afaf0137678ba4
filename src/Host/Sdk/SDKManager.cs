using GameCore;

namespace SDK;

/// <summary>
/// The host's entry to the distribution channel's SDK. The desktop stand-in for the channel side is not built yet:
/// <see cref="Initialize"/> refuses with the reason, and <see cref="IsInit"/> stays false.
/// </summary>
public sealed class SDKManager : SceneSingleton<SDKManager>
{
    public Action<string>? onInitLaunchCallback;
    public Action<string>? onLoginCallback;
    public Action<string>? onSwitchAccountCallback;
    public Action<string>? onLogoutCallback;
    public Action<string>? onRegisterCallback;
    public Action<string>? onMessageCallback;

    public bool IsInit { get; private set; }

    public void Initialize() => throw new NotSupportedException("the channel SDK is not part of this build yet");

    /// <summary>Forwards a named event to the channel SDK; refused before <see cref="Initialize"/>.</summary>
    public void CustomEvent(int type, string param)
    {
        if (!IsInit)
        {
            throw new InvalidOperationException("SDKManager.CustomEvent before SDKManager.Initialize");
        }
    }
}
