using System.Globalization;


namespace LanternKit.Host.Scripting;

public static partial class ScriptUtil
{
    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.CurrentCulture);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.CurrentCulture);

    /// <summary>The value as a float rounded to two decimals, ties to even.</summary>
    public static float Float(object o) => (float)Math.Round(Convert.ToSingle(o, CultureInfo.CurrentCulture), 2, MidpointRounding.ToEven);

    /// <summary>An integer from min (inclusive) to max (exclusive); min itself when the range is empty.</summary>
    public static int Random(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);

    /// <summary>A float from min to max, both inclusive.</summary>
    public static float Random(float min, float max) => min + (float)System.Random.Shared.NextDouble() * (max - min);

    /// <summary>The part after the last "_" (the whole text when there is none).</summary>
    public static string Uid(string uid) => uid[(uid.LastIndexOf('_') + 1)..];

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC.</summary>
    public static long GetTime() => (long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    public static string GetDateTime() => DateTime.Now.ToString(CultureInfo.CurrentCulture);
}
