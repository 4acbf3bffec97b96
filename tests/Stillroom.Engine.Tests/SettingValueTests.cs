/*
 * Checks SettingValue against the DataAnnotations attributes, which serve as the reference. Each
 * theory row builds an attribute and a SettingValue from the same limits, asks both about the same
 * input and requires equal answers. No row states the expected answer, so a row holds whether the
 * input is accepted or refused.
 */
using System.ComponentModel.DataAnnotations;
using Stillroom.Engine.Settings;

namespace Stillroom.Engine.Tests;

/// <summary>A value's range and pattern hold exactly as the attributes they are read from would.</summary>
public class SettingValueTests
{
    /// <summary>
    /// The getter and setter do nothing, as InRange and HasForm are tested on the limits alone.
    /// </summary>
    private static SettingValue Value(object? min = null, object? max = null, string? pattern = null) =>
        new("V", typeof(object), _ => null, (_, _) => { }) { Minimum = min, Maximum = max, Pattern = pattern };

    /// <summary>
    /// The float rows probe widening to double: 0.0001f becomes slightly less than 0.0001 and falls
    /// out of range, while 0.05f becomes slightly more than 0.05 and stays in.
    /// </summary>
    public static TheoryData<object, object, object> Ranges => new()
    {
        { 320, 16384, 319 }, { 320, 16384, 320 }, { 320, 16384, 16384 }, { 320, 16384, 16385 }, { 320, 16384, int.MinValue },
        { 0.0, 1.0, -0.0001f }, { 0.0, 1.0, 0f }, { 0.0, 1.0, 1f }, { 0.0, 1.0, 1.0000001f }, { 0.0, 1.0, -0f },
        { 0.0001, 100.0, 0.0001f }, { 0.0001, 100.0, 0.00010001f }, { 0.05, 120.0, 0.05f }, { 0.0, 0.9, 0.9f },
        { 1, 6, 0 }, { 1, 6, 6 }, { 0.0, 600.0, float.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void A_range_holds_as_the_range_attribute_does(object min, object max, object value)
    {
        // Both bounds of a row must have the same type, int or double, because unboxing to another
        // type throws.
        var attribute = min is int low ? new RangeAttribute(low, (int)max) : new RangeAttribute((double)min, (double)max);

        Assert.Equal(attribute.IsValid(value), Value(min, max).InRange(value));
    }

    /// <summary>
    /// The attribute accepts empty text and otherwise wants the first match to cover the whole
    /// text. So "a|ab" refuses "ab": the first match is "a", one letter of two.
    /// </summary>
    [Theory]
    [InlineData("^[0-9a-f]{16}$", "0123456789abcdef")]
    [InlineData("^[0-9a-f]{16}$", "0123456789ABCDEF")]
    [InlineData("^[0-9a-f]{16}$", "0123456789abcdef0")]
    [InlineData("^[0-9a-f]{16}$", "")]
    [InlineData("[0-9a-f]{16}", "x0123456789abcdef")]
    [InlineData("[0-9a-f]{16}", "0123456789abcdefx")]
    [InlineData("[0-9a-f]{16}", "0123456789abcdef")]
    [InlineData("a|ab", "ab")]
    [InlineData("^((http://(127\\.0\\.0\\.1|localhost|\\[::1\\]))(:[0-9]{1,5})?|[A-Za-z0-9.\\-]+(:[0-9]{1,5})?)?$", "http://127.0.0.1:8080")]
    [InlineData("^((http://(127\\.0\\.0\\.1|localhost|\\[::1\\]))(:[0-9]{1,5})?|[A-Za-z0-9.\\-]+(:[0-9]{1,5})?)?$", "https://example.com")]
    public void A_pattern_holds_as_the_regular_expression_attribute_does(string pattern, string text)
    {
        // The attribute's own time limit is wall-clock (two seconds): on a loaded machine the answer to compare with
        // must not depend on how long the test waited for a core.
        var attribute = new RegularExpressionAttribute(pattern) { MatchTimeoutInMilliseconds = Timeout.Infinite };
        Assert.Equal(attribute.IsValid(text), Value(pattern: pattern).HasForm(text));
    }

    [Fact]
    public void A_value_without_a_range_or_pattern_takes_anything()
    {
        // With null bounds and a null pattern there is nothing to compare with, so even the
        // largest double passes.
        Assert.True(Value().InRange(double.MaxValue));
        Assert.True(Value().HasForm("anything at all"));
    }
}
