namespace LanternKit.Host.Util;

/// <summary>How <see cref="CheckInputLength"/> weighs a character: 1 for a narrow one, 2 for a wide one, by the rule of the type.</summary>
public enum SplitType
{
    ASCII = 1,
    GB = 2,
    Unicode = 3,
    UTF8 = 4,
}
