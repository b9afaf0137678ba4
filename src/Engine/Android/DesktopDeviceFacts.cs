using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace LanternKit.Engine.Android;

/// <summary>
/// Facts about the machine the desktop build runs on, read where Linux keeps them: the firmware tables for maker and
/// model, os-release for the system, the network interfaces, the power-supply class for the battery, the machine id
/// (hashed) for a stable device id. A fact the machine does not give is "".
/// </summary>
public static class DesktopDeviceFacts
{
    private const string SysRoot = "/sys/class";

    public static string Brand => ReadFirstLine("/sys/class/dmi/id/sys_vendor") is { Length: > 0 } vendor ? vendor : ReadFirstLine("/sys/class/dmi/id/board_vendor");

    public static string Model => ReadFirstLine("/sys/class/dmi/id/product_name") is { Length: > 0 } product ? product : ReadFirstLine("/sys/class/dmi/id/board_name");

    /// <summary>The system's pretty name from os-release, else the runtime's description.</summary>
    public static string SystemVersion
    {
        get
        {
            foreach (var line in ReadLines("/etc/os-release"))
            {
                if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
                {
                    return line["PRETTY_NAME=".Length..].Trim('"');
                }
            }
            return System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        }
    }

    /// <summary>A device id that stays the same on this machine and says nothing about it: 32 hex digits of a hash of the machine id.</summary>
    public static string DeviceId
    {
        get
        {
            var machineId = ReadFirstLine("/etc/machine-id");
            if (machineId.Length == 0)
            {
                machineId = ReadFirstLine("/var/lib/dbus/machine-id");
            }
            if (machineId.Length == 0)
            {
                machineId = Environment.MachineName;
            }
            var hash = SHA256.HashData(Encoding.UTF8.GetBytes("lanternkit-device-id:" + machineId));
            return Convert.ToHexStringLower(hash)[..32];
        }
    }

    public static string AppName => "LanternKit";

    public static string PackageName => "com.lanternkit.desktop";

    public static string VersionName => (Assembly.GetEntryAssembly() ?? typeof(DesktopDeviceFacts).Assembly).GetName().Version?.ToString(3) ?? "1.0.0";

    public static int VersionCode => (Assembly.GetEntryAssembly() ?? typeof(DesktopDeviceFacts).Assembly).GetName().Version?.Major ?? 1;

    /// <summary>The first IPv4 address of an interface that is up and not the loopback, "" without one.</summary>
    public static string LocalIpAddress
    {
        get
        {
            foreach (var nic in UpInterfaces())
            {
                foreach (var address in nic.GetIPProperties().UnicastAddresses)
                {
                    if (address.Address.AddressFamily == AddressFamily.InterNetwork)
                    {
                        return address.Address.ToString();
                    }
                }
            }
            return "";
        }
    }

    /// <summary>"WIFI" when a wireless interface is up, "ETHERNET" for a cable, "NONE" without a network.</summary>
    public static string NetworkType
    {
        get
        {
            var kind = "NONE";
            foreach (var nic in UpInterfaces())
            {
                if (IsWireless(nic.Name))
                {
                    return "WIFI";
                }
                kind = "ETHERNET";
            }
            return kind;
        }
    }

    /// <summary>The WiFi answer "level|interface": the signal as 0 to 4 bars from the link quality in /proc/net/wireless, "0|" without WiFi.</summary>
    public static string WifiInfo
    {
        get
        {
            foreach (var line in ReadLines("/proc/net/wireless").Skip(2))
            {
                var parts = line.Split([' ', ':'], StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 3 && float.TryParse(parts[2].TrimEnd('.'), System.Globalization.CultureInfo.InvariantCulture, out var quality))
                {
                    var level = Math.Clamp((int)MathF.Round(quality / 70f * 4f), 0, 4);
                    return level + "|" + parts[0];
                }
            }
            return "0|";
        }
    }

    /// <summary>The battery charge as a fraction ("0.87") from the power-supply class; "1" on a machine without a battery, which runs on mains.</summary>
    public static string BatteryLevel
    {
        get
        {
            var supplies = Path.Combine(SysRoot, "power_supply");
            if (Directory.Exists(supplies))
            {
                foreach (var supply in Directory.GetDirectories(supplies).Order(StringComparer.Ordinal))
                {
                    if (ReadFirstLine(Path.Combine(supply, "type")) == "Battery"
                        && int.TryParse(ReadFirstLine(Path.Combine(supply, "capacity")), out var percent))
                    {
                        return (Math.Clamp(percent, 0, 100) / 100.0).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
                    }
                }
            }
            return "1";
        }
    }

    private static IEnumerable<NetworkInterface> UpInterfaces()
    {
        NetworkInterface[] all;
        try
        {
            all = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            yield break;
        }
        foreach (var nic in all)
        {
            if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback
                && nic.GetIPProperties().UnicastAddresses.Count > 0)
            {
                yield return nic;
            }
        }
    }

    private static bool IsWireless(string interfaceName) => Directory.Exists(Path.Combine(SysRoot, "net", interfaceName, "wireless"));

    private static string ReadFirstLine(string path) => ReadLines(path).FirstOrDefault()?.Trim() ?? "";

    private static string[] ReadLines(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllLines(path) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
