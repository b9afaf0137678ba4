using System.Globalization;
using System.Reflection;

namespace LanternKit.Host.Config;

/// <summary>
/// Applies one NAME=VALUE from the command line to the field of the settings record or the property of the host
/// section that has that name (compared without case); an unknown name or a value of the wrong kind is refused.
/// The deployment section is left to the file and the environment: its values are secrets, and a command line is
/// seen by every user of the machine.
/// </summary>
internal static class SettingOverride
{
    private const BindingFlags Members = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;

    public static void Apply(SettingInfo info, HostRunSettings host, string name, string value)
    {
        if (typeof(SettingInfo).GetField(name, Members) is { } field)
        {
            field.SetValue(info, Parse(field.Name, field.FieldType, value));
        }
        else if (typeof(HostRunSettings).GetProperty(name, Members) is { CanWrite: true } property)
        {
            // The host section's properties are init-only for the program; the override is part of reading it.
            property.SetValue(host, Parse(property.Name, property.PropertyType, value));
        }
        else
        {
            throw new SettingsRefusedException($"--set {name}: there is no setting of that name; the names are {Names()}");
        }
    }

    /// <summary>Every name --set takes, the record's fields first.</summary>
    public static string Names() => string.Join(", ",
        typeof(SettingInfo).GetFields(Members).Select(f => f.Name)
            .Concat(typeof(HostRunSettings).GetProperties(Members).Where(p => p.CanWrite).Select(p => p.Name)));

    private static object Parse(string name, Type type, string value)
    {
        var text = value.Trim();
        type = Nullable.GetUnderlyingType(type) ?? type;
        object? parsed = type == typeof(bool) ? bool.TryParse(text, out var flag) ? flag : null
            : type == typeof(int) ? int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : null
            : type == typeof(long) ? long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var wide) ? wide : null
            : type == typeof(double) ? double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var real) && double.IsFinite(real) ? real : null
            : type.IsEnum ? ParseEnum(type, text)
            : null;
        return parsed ?? throw new SettingsRefusedException($"--set {name}={value}: {name} takes {Expected(type)}");
    }

    // A number or a combination that names no member is refused, as a misspelt name is.
    private static object? ParseEnum(Type type, string text) =>
        Enum.TryParse(type, text, ignoreCase: true, out var value) && Enum.IsDefined(type, value) ? value : null;

    private static string Expected(Type type) =>
        type == typeof(bool) ? "true or false"
        : type == typeof(int) || type == typeof(long) ? "a whole number"
        : type == typeof(double) ? "a number, like 2.5"
        : type.IsEnum ? "one of " + string.Join(", ", Enum.GetNames(type))
        : "a value of type " + type.Name;
}
