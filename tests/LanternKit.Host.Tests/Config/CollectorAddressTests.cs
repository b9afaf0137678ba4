/*
 * Pins how a host text becomes the base address of the log collector, and how a deployment setting
 * carries that base into two AppConst addresses. The theory calls the parser directly; the fact
 * goes through AppConst.
 */
using LanternKit.Host.Config;

namespace LanternKit.Host.Tests.Config;

public sealed class CollectorAddressTests
{
    [Theory]
    [InlineData("127.0.0.1", "http://127.0.0.1:9091")]
    [InlineData("127.0.0.1:9191", "http://127.0.0.1:9191")]
    [InlineData("logs.example.org", "http://logs.example.org:9091")]
    [InlineData("logs.example.org:80", "http://logs.example.org:80")]
    [InlineData("::1", "http://[::1]:9091")]
    [InlineData("[::1]:9300", "http://[::1]:9300")]
    [InlineData("a b", null)]
    [InlineData("", null)]
    [InlineData("127.0.0.1:", null)]
    [InlineData("127.0.0.1:0", null)]
    [InlineData("127.0.0.1:65536", null)]
    [InlineData("127.0.0.1:x", null)]
    [InlineData("host/path", null)]
    [InlineData("user@host", null)]
    [InlineData("[::1", null)]
    [InlineData("[::1]x", null)]
    public void A_host_with_an_optional_port_gives_the_collector_base_and_anything_else_none(string text, string? expected)
    {
        Assert.Equal(expected, CollectorAddress.TryBase(text));
    }

    [Fact]
    public void The_deployment_names_both_collector_addresses_with_its_port()
    {
        AppConst.ApplyDeployment(new DeploymentSettings { LogCollectorHost = "127.0.0.1:9300" });
        try
        {
            Assert.Equal(("http://127.0.0.1:9300/err", "http://127.0.0.1:9300/log"), (AppConst.LogToServerAddr, AppConst.ToServerAddr));
        }
        finally
        {
            // AppConst is static, so defaults are put back even when the assertion fails;
            // otherwise later tests would see port 9300.
            AppConst.ApplyDeployment(new DeploymentSettings());
        }
    }
}
