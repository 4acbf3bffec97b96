using System.Globalization;

namespace Stillroom.Engine.Settings;

/// <summary>
/// A setting's range as its <c>[Range]</c> declares it: the one place it is written. The loader refuses values
/// outside it; menus, screens and passes read it here instead of typing it again.
/// </summary>
public readonly record struct SettingRange(float Min, float Max)
{
    /// <summary>The declared range of <typeparamref name="TSection"/>'s property in the settings type <typeparamref name="TSettings"/>.</summary>
    /// <exception cref="ArgumentException">The property does not exist or declares no range.</exception>
    public static SettingRange Of<TSettings, TSection>(string property)
        where TSettings : ISettingsRoot
    {
        var declared = TSettings.Schema.Find(typeof(TSection))?.Find(property);
        if (declared is not { Minimum: { } min, Maximum: { } max } || !string.Equals(declared.Name, property, StringComparison.Ordinal))
            throw new ArgumentException($"{typeof(TSection).Name}.{property} declares no range.", nameof(property));
        return new(Convert.ToSingle(min, CultureInfo.InvariantCulture), Convert.ToSingle(max, CultureInfo.InvariantCulture));
    }

    public float Clamp(float value) => Math.Clamp(value, Min, Max);
}
