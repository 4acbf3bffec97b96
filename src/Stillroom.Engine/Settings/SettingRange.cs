using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Reflection;

namespace Stillroom.Engine.Settings;

/// <summary>
/// A setting's range as its <see cref="RangeAttribute"/> declares it: the one place it is written. The loader
/// refuses values outside it; menus, screens and passes read it here instead of typing it again.
/// </summary>
public readonly record struct SettingRange(float Min, float Max)
{
    /// <summary>The declared range of <typeparamref name="TSection"/>'s property (read once by the caller, not per frame).</summary>
    /// <exception cref="ArgumentException">The property does not exist or declares no range.</exception>
    public static SettingRange Of<TSection>(string property)
    {
        var declared = typeof(TSection).GetProperty(property, BindingFlags.Public | BindingFlags.Instance)?.GetCustomAttribute<RangeAttribute>()
            ?? throw new ArgumentException($"{typeof(TSection).Name}.{property} declares no range.", nameof(property));
        return new(Convert.ToSingle(declared.Minimum, CultureInfo.InvariantCulture), Convert.ToSingle(declared.Maximum, CultureInfo.InvariantCulture));
    }

    public float Clamp(float value) => Math.Clamp(value, Min, Max);
}
