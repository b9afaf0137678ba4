using LanternKit.Engine.Core;

namespace GameCore;

/// <summary>Error sink of the utility classes until they write through the host logger.</summary>
internal static class UtilLog
{
    internal static Action<string> Error = EngineLog.Error;
}
