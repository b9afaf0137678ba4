using LanternKit.Engine.Core;
using LanternKit.Lua;
using LanternKit.Host.Audio;
using LanternKit.Host.Widgets;

namespace LanternKit.Host.Tests.Lua;

public sealed class MediaLuaExportTests
{
    [Fact]
    public void The_media_classes_register_and_scripts_can_drive_them()
    {
        using var test = new HostTestRuntime();
        using var lua = new LuaState();
        // No LuaManager is involved, so the engine's base types are registered by hand here.
        lua.Types.Register(typeof(SceneObject), typeof(Component), typeof(Transform));
        lua.Types.Register([.. AudioLuaExports.Types, .. WidgetsLuaExports.Types]);
        lua.Start();
        var window = new SceneObject("window").AddComponent<PlayFlyAnim>();
        window.tweenSequeue = [new ChangeTween { changeType = ChangeType.Scale, initV3 = System.Numerics.Vector3.Zero, changeV3 = System.Numerics.Vector3.One, duration = 1 }];
        lua.SetGlobal("win", window);
        // The three values add up to 10, so taking away 5 leaves 5.0.
        Assert.Equal(5.0, lua.DoString<double>("win:PlayAnim(true, nil); return ChangeType.Scale + SequeueType.Insert + SoundManager.Instance.aduioCount - 5"));
        Assert.NotNull(window.Sequence);
    }
}
