/*
 * Checks that the host services can be used from Lua: a script sends two requests to a local
 * server, calls device services and fills in an argument object, leaving everything in a global
 * results table. The test steps the runtime until both callbacks have stored their text, then
 * reads the table back from C#.
 */
using LanternKit.Engine.Core;
using LanternKit.Host.Sdk;
using LanternKit.Lua;
using LanternKit.Host.Boot;
using LanternKit.Host.Http;
using LanternKit.Host.Lua;

namespace LanternKit.Host.Tests.Services;

public sealed class ServicesLuaExportTests
{
    [Fact]
    public void Scripts_post_json_and_request_text_with_lua_callbacks_and_reach_the_device_services()
    {
        using var test = new HostTestRuntime();
        using var server = LoopbackHttpServer.Answering(200, "answer");
        using var lua = new LuaState();
        // The exported types are registered before the state starts, and the script then reaches
        // them as globals.
        lua.Types.Register(LuaBindings.Exports);
        lua.Start();
        lua.SetGlobal("url", server.Url("/lua"));
        // The body 'name;lan' is a key and a value split by a semicolon, and it reaches the server
        // as {"name":"lan"}.
        lua.DoString<object>(@"
            results = {}
            App.NetWorkMgr:SendHttpPost_Json_Lua(url, 'name;lan', function(text) results.post = text end, function() results.postError = true end)
            WWWUtils.RequestText(url, function(text) results.text = text end, function(kind) results.textError = kind end, 5)
            results.netType = PhoneManager.Instance:GetNetType()
            results.deviceId = AndroidDeviceInfo.Instance:GetDeviceID()
            local args = SDKSubmitExtraDataArgs.New()
            args.roleName = 'Lan'
            results.role = args.roleName
            return nil");
        // The callbacks run only while the runtime is stepped. A request that fails leaves its
        // field nil, so this wait would not succeed.
        test.StepUntil(() => lua.DoString<bool>("return results.post ~= nil and results.text ~= nil"), "both answers");

        Assert.Equal("answer", lua.DoString<string>("return results.post"));
        Assert.Equal("answer", lua.DoString<string>("return results.text"));
        // Lua numbers are read back as doubles, hence 2.0 and 32.0 for whole values.
        Assert.Equal(2.0, lua.DoString<double>("return results.netType"));
        Assert.Equal(32.0, lua.DoString<double>("return #results.deviceId"));
        Assert.Equal("Lan", lua.DoString<string>("return results.role"));
        Assert.Contains(server.Received, r => r.Text == "{\"name\":\"lan\"}");
    }
}
