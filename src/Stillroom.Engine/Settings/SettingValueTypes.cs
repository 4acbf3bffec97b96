using System.Text.Json.Serialization;
using Stillroom.Engine.Core;

namespace Stillroom.Engine.Settings;

/// <summary>
/// The value types settings hold, with their readers made at build time: reading a setting then needs no
/// reflection over the serializer's converters, which cost a start-up tens of milliseconds before the window.
/// The same readers as the reflection path (numbers also from strings, enums by name in any letter case or by
/// number), so a value reads the same either way; a type not listed here is read through reflection.
/// </summary>
[JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.AllowReadingFromString, UseStringEnumConverter = true)]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(float[]))]
[JsonSerializable(typeof(WindowMode))]
internal sealed partial class SettingValueTypes : JsonSerializerContext;
