using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace LanternKit.Engine.Backends.Raylib;

/// <summary>
/// How much raylib writes to standard output: warnings and errors, or its INFO lines too on the development host.
/// Chosen before raylib's first call, by the program or else by the first decode or window.
/// </summary>
public static class RaylibLog
{
    private static volatile bool chosen;

    /// <summary>Shows raylib's INFO lines when <paramref name="development"/> is true, else warnings and errors only.</summary>
    public static void Choose(bool development)
    {
        RaylibApi.SetTraceLogLevel(development ? TraceLogLevel.Info : TraceLogLevel.Warning);
        chosen = true;
    }

    /// <summary>Warnings and errors only, unless the program chose otherwise first.</summary>
    internal static void EnsureChosen()
    {
        if (!chosen)
        {
            Choose(development: false);
        }
    }
}
