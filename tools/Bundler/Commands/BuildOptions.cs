/*
 * Turns the arguments after the two folders into signing keys and an optional lifetime in days,
 * refusing unknown names and missing or out-of-range values. ExpiryText later turns the lifetime
 * into the timestamp that goes into the list.
 */
using System.Globalization;

namespace LanternKit.Bundler.Commands;

/// <summary>The options after `build CONTENT_DIR OUT_DIR`: `--sign KEY.pem` (once per key) and `--expires DAYS`.</summary>
internal sealed record BuildOptions(IReadOnlyList<string> SigningKeys, double? ExpiresInDays)
{
    const double MaxExpiryDays = 3650;

    public static BuildOptions None { get; } = new([], null);

    public static BuildOptions Parse(IReadOnlyList<string> arguments)
    {
        var keys = new List<string>();
        double? days = null;
        for (int i = 0; i < arguments.Count; i++)
        {
            string name = arguments[i];
            // Moves the loop's own index on, so the value is not read again as an option. Whatever
            // follows is taken as the value, even if it looks like an option.
            string Value() => i + 1 < arguments.Count ? arguments[++i] : throw new UsageException($"{name} needs a value");
            switch (name)
            {
                case "--sign":
                    keys.Add(Value());
                    break;
                case "--expires":
                    string text = Value();
                    // Only digits and a decimal point are accepted, whatever the machine's
                    // culture: "0.5" is half a day, while "-1", "1e2" and "0" are refused. If the
                    // option is repeated, the last value wins.
                    days = double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double parsed) && parsed > 0 && parsed <= MaxExpiryDays
                        ? parsed
                        : throw new UsageException($"--expires takes a number of days above 0 and at most {MaxExpiryDays}, not \"{text}\"");
                    break;
                default:
                    throw new UsageException($"unknown build option \"{name}\" (known: --sign KEY.pem, --expires DAYS)");
            }
        }
        if (days is not null && keys.Count == 0)
            throw new UsageException("--expires needs --sign: an expiry that nobody signed protects nothing");
        return new BuildOptions(keys, days);
    }

    /// <summary>The expiry written into the list, counted from <paramref name="now"/>, as ISO 8601 UTC; "" for none.</summary>
    public string ExpiryText(DateTimeOffset now) =>
        ExpiresInDays is { } days ? now.UtcDateTime.AddDays(days).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture) : "";
}
