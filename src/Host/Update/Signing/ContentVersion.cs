using System.Globalization;

namespace LanternKit.Host.Update;

/// <summary>A content version as dotted whole numbers ("1.10.2"), ordered part by part; missing parts count as 0.</summary>
public readonly struct ContentVersion
{
    private const int MaxParts = 8;

    private readonly int[] parts;

    private ContentVersion(int[] parts, string text)
    {
        this.parts = parts;
        Text = text;
    }

    /// <summary>The version as it was written.</summary>
    public string Text { get; }

    /// <summary>Reads "1.2.3": one to eight parts, each a whole number without sign; false for anything else.</summary>
    public static bool TryParse(string? text, out ContentVersion version)
    {
        version = default;
        if (string.IsNullOrEmpty(text))
            return false;
        var split = text.Split('.');
        if (split.Length > MaxParts)
            return false;
        var parts = new int[split.Length];
        for (var i = 0; i < split.Length; i++)
        {
            if (split[i].Length == 0 || !split[i].All(char.IsAsciiDigit)
                || !int.TryParse(split[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i]))
                return false;
        }
        version = new ContentVersion(parts, text);
        return true;
    }

    /// <summary>Negative when this version is below <paramref name="other"/>, 0 when equal, positive when above.</summary>
    public int CompareTo(ContentVersion other)
    {
        for (var i = 0; i < Math.Max(parts.Length, other.parts.Length); i++)
        {
            var a = i < parts.Length ? parts[i] : 0;
            var b = i < other.parts.Length ? other.parts[i] : 0;
            if (a != b)
                return a.CompareTo(b);
        }
        return 0;
    }

    public override string ToString() => Text;
}
