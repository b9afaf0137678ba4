/*
 * Parses the arguments from left to right into an AppOptions record. TryParse matches one option
 * per pass and takes its value through the local functions, which move the loop index on; the
 * Parse helpers and AddOverride check that value. They report bad input by throwing
 * FormatException, which TryParse turns into its error text and a false result.
 */
using System.Globalization;
using LanternKit.Engine.Core;
using LanternKit.Host.Boot;

namespace LanternKit.App;

/// <summary>Turns the arguments into options, or a one-line reason why they cannot be.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Stops at the first bad argument; options then still holds what was parsed before it. A
    /// repeated option takes its last value, except --set, which accumulates.
    /// </summary>
    public static bool TryParse(string[] args, out AppOptions options, out string error)
    {
        options = new AppOptions();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Advances i past the value it returns: for "--frames 10 --mute", i goes from 0 to 1
            // here and the loop then moves on to --mute at 2.
            string Value()
            {
                if (i + 1 >= args.Length)
                {
                    throw new FormatException($"{arg} needs a value");
                }
                var value = args[i + 1];
                // A value may begin with a single dash but not with two, so a forgotten value does
                // not swallow the next option.
                if (value.StartsWith("--", StringComparison.Ordinal))
                {
                    throw new FormatException($"{arg} needs a value before the next option {value}");
                }
                i++;
                return value;
            }
            // A path given as "" would silently mean the current folder.
            string PathValue()
            {
                var value = Value();
                return value.Trim().Length > 0 ? value : throw new FormatException($"{arg} needs a path, not an empty text");
            }
            try
            {
                options = arg switch
                {
                    "--headless" => options with { Headless = true },
                    "--mute" => options with { Mute = true },
                    "--development" => options with { DevelopmentHost = true },
                    "--help" or "-h" => options with { ShowHelp = true },
                    "--frames" => options with { Frames = ParseCount(arg, Value()) },
                    "--size" => ParseSize(options, Value()),
                    "--data-dir" => options with { DataDir = PathValue() },
                    "--packaged-dir" => options with { PackagedDir = PathValue() },
                    "--app-data-dir" => options with { AppDataDir = PathValue() },
                    "--settings" => options with { SettingsFile = PathValue() },
                    "--lua-dir" => options with { LuaDir = PathValue() },
                    "--screenshot" => options with { ScreenshotFile = PathValue() },
                    "--network" => options with { Network = ParseNetwork(Value()) },
                    "--set" => AddOverride(options, Value()),
                    _ => throw new FormatException($"unknown option {arg}"),
                };
            }
            catch (FormatException ex)
            {
                error = ex.Message;
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// NumberStyles.None admits digits alone, so signs, spaces and separators fail, and so does a
    /// number too large for int.
    /// </summary>
    private static int ParseCount(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : throw new FormatException($"{name} needs a whole number above 0, not \"{text}\"");

    private static AppOptions ParseSize(AppOptions options, string text)
    {
        // "540x960" splits into 540 and 960. "540x" fails on its empty second part and "1x2x3" on
        // its count of parts.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w >= 64 && h >= 64 && w <= 16384 && h <= 16384)
        {
            return options with { Width = w, Height = h };
        }
        throw new FormatException($"--size needs WIDTHxHEIGHT between 64 and 16384, like 540x960, not \"{text}\"");
    }

    private static InternetReachability ParseNetwork(string text) =>
        InternetReachabilitySetting.TryParse(text, out var value)
            ? value
            : throw new FormatException($"--network needs none, carrier or lan, not \"{text}\"");

    private static AppOptions AddOverride(AppOptions options, string text)
    {
        var equals = text.IndexOf('=');
        // Refuses both a missing equals sign (-1) and an empty name (0). The first sign splits, so
        // "a=b=c" gives name "a" and value "b=c", and "a=" gives an empty value.
        if (equals <= 0)
        {
            throw new FormatException($"--set needs NAME=VALUE, not \"{text}\"");
        }
        // Adds to the existing list in place, so the same record can be returned. Whether the name
        // exists is not checked here.
        options.SettingOverrides.Add(new(text[..equals], text[(equals + 1)..]));
        return options;
    }
}
