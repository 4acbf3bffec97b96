namespace Stillroom.Engine.Settings;

/// <summary>
/// A key a section no longer has, which settings files written before may still hold: reading one says nothing
/// and sets nothing, and saving the section drops it from the file. Read at build time into the section's
/// <see cref="SettingsSection.Retired"/> keys.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class RetiredSettingAttribute(string key, string why) : Attribute
{
    /// <summary>The value's camelCase name within its section ("fullscreen").</summary>
    public string Key { get; } = key;

    /// <summary>Where its meaning went, for a maintainer reading the section.</summary>
    public string Why { get; } = why;
}
