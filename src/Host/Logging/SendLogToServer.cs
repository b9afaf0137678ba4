using GameCore;
using LanternKit.Engine.Core;

namespace GameLogic;

/// <summary>
/// The remote error reporter and session tracker. Until it is built, errors stay in the local log:
/// <see cref="Init"/> says so, and the session calls do nothing because the reporter never becomes ready.
/// </summary>
public sealed class SendLogToServer : SceneSingleton<SendLogToServer>
{
    /// <summary>True once the reporter has started; its session writes wait for it.</summary>
    public bool ready;

    public void Init() => EngineLog.Warning("Remote error reporting is not part of this build yet; errors are kept in the local log only.");

    public void SetPaused(bool paused)
    {
    }

    public void MarkQuit()
    {
    }

    public void TouchSession()
    {
    }

    /// <summary>Reports an analytics step; without the reporter there is nowhere to send it, which the log records.</summary>
    public void SetAnalytics(string step) => EngineLog.Warning("Analytics step " + step + " not sent: remote reporting is not part of this build yet.");
}
