using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>Runs UI callbacks so that one that throws is logged and the others still run.</summary>
internal static class UiCallbacks
{
    public static void Guard(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}
