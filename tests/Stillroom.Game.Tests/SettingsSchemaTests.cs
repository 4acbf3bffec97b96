/*
 * Holds GameSettings.Schema against what reflection reads from the settings classes, then writes a
 * value through the schema to show that it reaches the real property. Reflection is the reference:
 * sections and values must match in name and in order, and each value in type, secrecy, range and
 * pattern.
 */
using System.ComponentModel;
using System.ComponentModel.DataAnnotations;
using System.Reflection;
using Stillroom.Engine.Settings;

namespace Stillroom.Game.Tests;

/// <summary>The schema written at build time says what the settings' declarations say, value by value.</summary>
public class SettingsSchemaTests
{
    /// <summary>
    /// A property counts as a value only if both its getter and its setter are public; a read-only
    /// one is left out and must be absent from the schema too.
    /// </summary>
    private static IEnumerable<PropertyInfo> Values(Type section) =>
        section.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.SetMethod is { IsPublic: true } && p.GetMethod is { IsPublic: true });

    [Fact]
    public void Every_section_and_value_is_in_the_schema_with_its_declared_range_pattern_secrecy_and_retired_keys()
    {
        var sections = typeof(GameSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance);

        Assert.Equal(sections.Select(s => s.Name), GameSettings.Schema.Sections.Select(s => s.Name));
        foreach (var section in sections)
        {
            var schema = GameSettings.Schema.Find(section.Name)!;
            Assert.Equal(section.PropertyType, schema.Type);
            Assert.Equal(section.PropertyType.GetCustomAttributes<RetiredSettingAttribute>().Select(r => r.Key), schema.Retired);
            Assert.Equal(Values(section.PropertyType).Select(p => p.Name), schema.Values.Select(v => v.Name));
            foreach (var property in Values(section.PropertyType))
            {
                var value = schema.Find(property.Name)!;
                var where = $"{section.Name}.{property.Name}";
                Assert.True(property.PropertyType == value.Type, where);
                Assert.True((property.GetCustomAttribute<PasswordPropertyTextAttribute>()?.Password ?? false) == value.Secret, where);
                var range = property.GetCustomAttribute<RangeAttribute>();
                // The bounds are compared as boxed objects, so their type counts: an int 1 does
                // not equal a double 1. Without a range attribute both schema bounds must be null.
                Assert.True(Equals(range?.Minimum, value.Minimum) && Equals(range?.Maximum, value.Maximum), where);
                Assert.True(property.GetCustomAttribute<RegularExpressionAttribute>()?.Pattern == value.Pattern, where);
            }
        }
    }

    [Fact]
    public void A_value_is_read_and_written_through_its_own_property()
    {
        var settings = new GameSettings();
        var width = GameSettings.Schema.Find("window")!;
        // Both lookups ignore case: "window" and "WIDTH" lead to Window.Width.
        var value = width.Find("WIDTH")!;

        value.Set(width.Of(settings)!, 640);

        Assert.Equal(640, settings.Window.Width);
        Assert.Equal(640, value.Get(settings.Window));
        // A retired key is still recognised, but no value is found under it.
        Assert.Null(width.Find("fullscreen"));
        Assert.True(width.IsRetired("FullScreen"));
    }
}
