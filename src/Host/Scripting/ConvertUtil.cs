using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using LanternKit.Host.Update;


namespace LanternKit.Host.Scripting;

/// <summary>Lenient value conversions for the scripts: blank texts read as 0 and "_" stands for a minus sign.</summary>
/// <remarks>A text that is not blank and still does not parse raises the parse error to the caller.</remarks>
public static class ConvertUtil
{
    private static CultureInfo Culture => CultureInfo.CurrentCulture;

    public static int StrToInt(string? text) => IsBlank(text) ? 0 : int.Parse(WithMinus(text), Culture);

    public static long StrToLong(string? text) => IsBlank(text) ? 0 : long.Parse(WithMinus(text), Culture);

    public static short StrToShort(string? text) => IsBlank(text) ? (short)0 : short.Parse(WithMinus(text), Culture);

    public static float StrToFloat(string? text) => IsBlank(text) ? 0 : float.Parse(WithMinus(text), Culture);

    /// <summary>0 for a blank text, else the text parsed as is ("_" is not read as a minus sign).</summary>
    public static byte StrToByte(string? text) => IsBlank(text) ? (byte)0 : byte.Parse(text, Culture);

    /// <summary>A float truncated toward zero, a text through <see cref="StrToInt"/>, anything else by the standard conversion.</summary>
    public static int ObjToInt(object? o) => o switch
    {
        float f => (int)f,
        string s => StrToInt(s),
        byte b => b,
        _ => Convert.ToInt32(o, Culture),
    };

    /// <summary>An integer or byte widened, a text through <see cref="StrToFloat"/>, anything else by the standard conversion.</summary>
    public static float ObjToFloat(object? o) => o switch
    {
        int i => i,
        byte b => b,
        string s => StrToFloat(s),
        _ => Convert.ToSingle(o, Culture),
    };

    /// <summary>The text form of <paramref name="o"/>; empty for null.</summary>
    public static string? ObjToString(object? o) => Convert.ToString(o, Culture);

    public static ResUpdateProgress? ObjToUpdateProgress(object? o) => o as ResUpdateProgress;

    private static bool IsBlank([NotNullWhen(false)] string? text) => string.IsNullOrWhiteSpace(text);

    private static string WithMinus(string text) => text.Replace('_', '-');
}
