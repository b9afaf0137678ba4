/*
 * Pins how ConvertUtil turns script text and boxed values into numbers, strings and progress
 * objects. Blank or null input becomes zero or an empty string, an underscore counts as a minus
 * sign except for bytes, and unreadable text throws to the caller. Expected texts such as "1.5"
 * need a point as the decimal separator.
 */
using LanternKit.Host.Scripting;
using LanternKit.Host.Update;
using LanternKit.Host.Util;

namespace LanternKit.Host.Tests.Util;

[InvariantCulture]
[Collection(nameof(ConvertUtilTests))]
public sealed class ConvertUtilTests
{
    [Theory]
    [InlineData("_5", -5)]
    [InlineData("  ", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("42", 42)]
    [InlineData(" -7 ", -7)]
    public void StrToIntegers_ReadBlankAsZeroAndUnderscoreAsMinus(string? text, int value)
    {
        // One small expected value serves four types, since it fits a short and is exact as a
        // float.
        Assert.Equal(value, ConvertUtil.StrToInt(text));
        Assert.Equal(value, ConvertUtil.StrToLong(text));
        Assert.Equal((short)value, ConvertUtil.StrToShort(text));
        Assert.Equal(value, ConvertUtil.StrToFloat(text));
    }

    [Fact]
    public void StrToFloat_ReadsFractionsAndUnderscoreExponents()
    {
        Assert.Equal(-1.5f, ConvertUtil.StrToFloat("_1.5"));
        // The underscore is read as minus inside the exponent too, not just in front: "2e_3"
        // becomes 2e-3, which is 0.002.
        Assert.Equal(2e-3f, ConvertUtil.StrToFloat("2e_3"));
    }

    [Fact]
    public void StrToByte_ParsesAsIs()
    {
        Assert.Equal(0, ConvertUtil.StrToByte(" "));
        Assert.Equal(200, ConvertUtil.StrToByte("200"));
        // Blank still gives zero here, but the underscore is not translated, so "_5" fails as a
        // format and not as a negative number out of range.
        Assert.Throws<FormatException>(() => ConvertUtil.StrToByte("_5"));
    }

    [Fact]
    public void ParseFailures_ReachTheCaller()
    {
        Assert.Throws<FormatException>(() => ConvertUtil.StrToInt("five"));
        // 40000 is a valid number above the short maximum of 32767, hence an overflow and not a
        // format error.
        Assert.Throws<OverflowException>(() => ConvertUtil.StrToShort("40000"));
        // Text is parsed as an integer and does not take the truncating path of a boxed float.
        Assert.Throws<FormatException>(() => ConvertUtil.ObjToInt("1.5"));
    }

    /// <summary>
    /// The boxed type picks the rule: a float is cut toward zero (-2.9f gives -2), a double is
    /// rounded (3.5 gives 4), and a string follows the underscore rule.
    /// </summary>
    public static TheoryData<object?, int> IntCases => new()
    {
        { 2.9f, 2 },
        { -2.9f, -2 },
        { "_7", -7 },
        { (byte)200, 200 },
        { null, 0 },
        { 2.5d, 2 }, // the standard conversion rounds a double half to even
        { 3.5d, 4 },
        { 9L, 9 },
        { true, 1 },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void ObjToInt_TruncatesFloatsAndConvertsTheRest(object? value, int expected)
    {
        Assert.Equal(expected, ConvertUtil.ObjToInt(value));
    }

    public static TheoryData<object?, float> FloatCases => new()
    {
        { 3, 3f },
        { (byte)7, 7f },
        { "_1.25", -1.25f },
        { 2.5d, 2.5f },
        { null, 0f },
    };

    [Theory]
    [MemberData(nameof(FloatCases))]
    public void ObjToFloat_WidensIntegersAndConvertsTheRest(object? value, float expected)
    {
        Assert.Equal(expected, ConvertUtil.ObjToFloat(value));
    }

    [Fact]
    public void ObjToString_AndObjToUpdateProgress()
    {
        var progress = new ResUpdateProgress();

        Assert.Equal("1.5", ConvertUtil.ObjToString(1.5f));
        Assert.Equal("", ConvertUtil.ObjToString(null));
        // The progress conversion is a type test: the same instance comes back, and another type
        // gives null without throwing.
        Assert.Same(progress, ConvertUtil.ObjToUpdateProgress(progress));
        Assert.Null(ConvertUtil.ObjToUpdateProgress("progress"));
        Assert.Null(ConvertUtil.ObjToUpdateProgress(null));
    }
}
