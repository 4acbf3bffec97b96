using System.ComponentModel.DataAnnotations;
using Stillroom.Engine.Settings;

namespace Stillroom.Engine.Tests;

[GeneratedSettings]
public sealed partial class PlainSettings
{
    public PlainSection Plain { get; set; } = new();
}

/// <summary>One value of every plain type, with and without a range or a pattern.</summary>
public sealed class PlainSection
{
    public bool Flag { get; set; } = true;

    public int Count { get; set; } = 7;

    [Range(-5, 100)]
    public int Ranged { get; set; } = 1;

    public long Big { get; set; } = 9;

    public float Scale { get; set; } = 1;

    [Range(0.0, 1.0)]
    public float Fraction { get; set; } = 0.5f;

    public double Seconds { get; set; } = 2;

    public string Name { get; set; } = "room";

    [RegularExpression("[a-z]*")]
    public string Word { get; set; } = "x";
}

/// <summary>
/// A --set of a plain value is read without JSON; it must give what the JSON reading gives, to the same value and
/// the same line, whatever the text.
/// </summary>
public sealed class PlainOverrideTests
{
    private static readonly string[] Keys = ["flag", "count", "ranged", "big", "scale", "fraction", "seconds", "name", "word"];

    public static TheoryData<string> Texts => new(
        // whole numbers, signs, leading zeros, the limits of int and long and one past them
        "0", "7", "-3", "+3", "007", "-0", "00", "2147483647", "2147483648", "-2147483648", "-2147483649",
        "9223372036854775807", "9223372036854775808", "-9223372036854775809", "99999999999999999999",
        // decimals and exponents, as JSON writes them and as it does not
        "0.5", "-0.25", "1.0", "1.", ".5", "-.5", "1e3", "1E3", "1e+3", "1e-3", "2.5e-1", "1e", "1e+", "1.5.2", "1,5",
        "1e40", "-1e40", "1e309", "1e-50", "3.4028235e38", "3.4028236e38", "0x10", "1_000", "1 000", "١٢",
        // named numbers
        "NaN", "nan", "Infinity", "-Infinity", "infinity", "∞",
        // true and false in every spelling a player might try
        "true", "false", "True", "FALSE", "yes", "no", "1", "on", "t", "tru", "truex", "true false",
        // quoted text, with what JSON allows and forbids inside the quotes
        "\"\"", "\"5\"", "\" 5\"", "\"5 \"", "\"1e3\"", "\"0x10\"", "\"true\"", "\"abc\"", "\"NaN\"", "\"1e40\"",
        "\"a\"b\"", "\"abc", "abc\"", "\"", "\"a\u0001b\"", "\"tab\there\"", "\"a\\\"b\"", "\"\\u0041\"", "\"a\\nb\"",
        // text
        "", "hello", "room", "Room", "two words", "C:\\games\\room", "say \"hi\"", "a\tb", "дом", "a\u0001b", "-", "--5",
        "-x", "5x", "nul", "null", "nulls", "[1]", "[null]", "{}", "{\"a\":1}", "[", "{oops", "😀", "a\ud800b",
        // what the trim takes off, and what is left inside
        " 5 ", "\t5", "5\u00a0", " true", " \"a\" ", " hello ");

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_value_reads_as_the_JSON_reading_reads_it(string text)
    {
        foreach (var key in Keys)
            AssertSameAsJson(key, text);
    }

    // Every text of up to three characters from those that steer the JSON reading: its grammar's corners.
    [Fact]
    public void Every_short_text_of_the_characters_that_matter_reads_as_the_JSON_reading_reads_it()
    {
        const string alphabet = "019-+.eEtn\"x ";
        var texts = new List<string> { "" };
        for (var length = 1; length <= 3; length++)
            texts.AddRange(texts.Where(t => t.Length == length - 1).SelectMany(t => alphabet.Select(c => t + c)).ToList());
        var disagreements = new List<string>();
        foreach (var text in texts)
        {
            foreach (var key in Keys)
            {
                if (Disagreement(key, text) is { } why)
                    disagreements.Add(why);
            }
        }

        Assert.Empty(disagreements);
    }

    // The forms a command line gives every day are settled without the JSON code, which is the point of the reader.
    [Theory]
    [InlineData(typeof(int), "1280")]
    [InlineData(typeof(int), "-3")]
    [InlineData(typeof(float), "0.5")]
    [InlineData(typeof(float), "3")]
    [InlineData(typeof(double), "1e-3")]
    [InlineData(typeof(bool), "true")]
    [InlineData(typeof(bool), "maybe")]
    [InlineData(typeof(string), "")]
    [InlineData(typeof(string), "hello")]
    [InlineData(typeof(string), "\"quoted text\"")]
    [InlineData(typeof(string), "/home/someone/room")]
    [InlineData(typeof(int), "abc")]
    [InlineData(typeof(int), "null")]
    public void Everyday_values_need_no_JSON(Type type, string text)
    {
        Assert.NotEqual(PlainOverride.Outcome.LeftToJson, PlainOverride.Read(type, text, out _));
    }

    private static void AssertSameAsJson(string key, string text) => Assert.Null(Disagreement(key, text));

    private static string? Disagreement(string key, string text)
    {
        var (plainApplied, plainLines, plainValue) = Apply(key, text, plainWithoutJson: true);
        var (jsonApplied, jsonLines, jsonValue) = Apply(key, text, plainWithoutJson: false);
        if (plainApplied == jsonApplied && plainLines.SequenceEqual(jsonLines) && Equals(plainValue, jsonValue))
            return null;
        return $"plain.{key}={text}: plain gave {plainApplied} {plainValue ?? "null"} [{string.Join(" | ", plainLines)}], "
            + $"JSON gave {jsonApplied} {jsonValue ?? "null"} [{string.Join(" | ", jsonLines)}]";
    }

    private static (bool Applied, List<string> Lines, object? Value) Apply(string key, string text, bool plainWithoutJson)
    {
        var settings = new PlainSettings();
        var lines = new List<string>();
        var applied = SettingsLoader.ApplyOverride(settings, $"plain.{key}={text}", lines.Add, plainWithoutJson);
        var value = SettingsLoader.Describe(settings).Single(v => v.Key == $"plain.{key}").Value;
        return (applied, lines, value);
    }
}
