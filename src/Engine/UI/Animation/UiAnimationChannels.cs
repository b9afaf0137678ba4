using System.Runtime.CompilerServices;
using LanternKit.Engine.Animation;

namespace LanternKit.Engine.UI;

/// <summary>Puts the UI's animation channels into <see cref="PropertyBindings"/> when the engine assembly loads, so the animation code needs no knowledge of the UI.</summary>
internal static class UiAnimationChannels
{
    internal static readonly UiPropertyProvider Provider = new();

    // Clips and tweens may bind before any UI type is touched: register before the assembly's first call.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => PropertyBindings.Register(Provider);
}
