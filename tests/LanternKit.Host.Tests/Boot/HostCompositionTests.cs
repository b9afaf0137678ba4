/*
 * Checks how the host's services are put together on a runtime. The static entry points, such as
 * App.LuaMgr and the Instance properties, must lead to the very objects in test.Services, and a
 * new runtime must bring new ones. Two further tests follow settings from HostConfiguration to
 * where they take effect: the Lua limits through a real boot, and the socket key into AppConst.
 * Runtimes are used one after another, each disposed before the next is made.
 */
using LanternKit.Engine.Core;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Logging;
using LanternKit.Host.Reporting;
using LanternKit.Host.Lua;
using LanternKit.Host.Net;
using LanternKit.Host.Story;
using LanternKit.Host.Update;
using LanternKit.Lua;

namespace LanternKit.Host.Tests.Boot;

/// <summary>The host composed on a runtime: the scripts' doors lead to the services it made, and they run with its settings.</summary>
public sealed class HostCompositionTests
{
    [Fact]
    public void Every_door_leads_to_the_service_the_composition_made_on_its_own_scene_object()
    {
        using var test = new HostTestRuntime();
        var services = test.Services;

        Assert.Same(services, App.Instance.Services);
        Assert.Same(services.Lua, App.LuaMgr);
        Assert.Same(services.Network, App.NetWorkMgr);
        Assert.Same(services.Transfers, ResourceDownloadManager.Instance);
        Assert.Same(services.Stories, FavorVideoResourceManager.Instance);
        Assert.Same(services.Reporter, SendLogToServer.Instance);
        // Compared in order, so each service must sit on the scene object with the name at its own
        // position.
        Assert.Equal(
            ["GameLogic.LuaManager", "GameLogic.NetworkManager", "ResUpdate.ResourceDownloadManager", "ResUpdate.FavorVideoResourceManager"],
            new Component[] { services.Lua, services.Network, services.Transfers, services.Stories }.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void The_boot_starts_lua_with_the_limits_of_each_runtimes_settings()
    {
        // Two different sets of limits in one process show that the second boot does not keep the
        // first one's values; 64L << 20 is 67,108,864.
        foreach (var limits in new[] { new LuaLimits(5, 64L << 20), new LuaLimits(0, 0) })
        {
            var configuration = HostConfiguration.Defaults with { Lua = new LuaSettings(limits) };
            // Disposed at the end of each pass, before the next runtime is made.
            using var test = new HostTestRuntime(configuration: configuration);
            AppConst.bundleMode = false;
            test.WriteScripts(("Main.lua", "function Main() print('main started') end"));

            new SceneObject("GameStart").AddComponent<GameStart>();
            test.Step(0.02, 2);

            Assert.Contains("main started", test.Messages);
            Assert.Equal(limits, Assert.IsType<LuaState>(test.Services.Lua.luaState).Limits);
        }
    }

    [Fact]
    public void A_second_runtime_gets_services_of_its_own()
    {
        HostServices first;
        using (var test = new HostTestRuntime())
        {
            // Kept past its runtime's end only to compare references; none of its services is
            // called again.
            first = test.Services;
        }
        using var second = new HostTestRuntime();

        Assert.NotSame(first.Lua, second.Services.Lua);
        Assert.NotSame(first.Reporter, second.Services.Reporter);
        // The static Instance must have moved on to the second runtime and not still hold the
        // first one's manager.
        Assert.Same(second.Services.Lua, LuaManager.Instance);
        Assert.Same(second.Services.Network, NetworkManager.Instance);
    }

    [Theory]
    [InlineData("4,3,2,1", "4,3,2,1")]
    [InlineData(null, "9,9,9,9")]
    public void The_sockets_take_the_key_of_the_environment_over_the_settings_files(string? environment, string expected)
    {
        var saved = Environment.GetEnvironmentVariable(NetworkSettings.TeaKeyVariable);
        // Set before the runtime is made, because the key is settled while the host is composed. A
        // null value removes the variable, so the second case falls back to 9,9,9,9 from the
        // configuration.
        Environment.SetEnvironmentVariable(NetworkSettings.TeaKeyVariable, environment);
        try
        {
            var configuration = HostConfiguration.Defaults with { Sockets = new SocketSettings([9, 9, 9, 9], 1024, 3f) };
            using var test = new HostTestRuntime(configuration: configuration);

            Assert.Equal(expected, string.Join(",", Assert.IsType<int[]>(AppConst.TeaKey)));
        }
        finally
        {
            // Both the variable and AppConst's key outlive the runtime, which is already disposed
            // when this block runs. They are put back so that later tests do not see this test's
            // key.
            Environment.SetEnvironmentVariable(NetworkSettings.TeaKeyVariable, saved);
            AppConst.ApplyDeployment(new DeploymentSettings());
        }
    }
}
