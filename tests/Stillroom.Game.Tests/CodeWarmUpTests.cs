/*
 * Checks which types CodeWarmUp.RoomTypes picks from an assembly. One test looks up sample types,
 * each in the assembly that declares it, and compares the answer with the expected one. The other
 * walks the declared members of the picked types by reflection and fails if a field, property or
 * signature names a type from the HTTP library.
 */
using System.Reflection;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Settings;
using Stillroom.Engine.Testing;
using Stillroom.Game.Content;
using Stillroom.Game.Render;

namespace Stillroom.Game.Tests;

/// <summary>
/// The warm-up compiles the room's code ahead, and only that: code that ran before the title, test code and cold
/// code would hold memory for the run, and the libraries its signatures and bodies name.
/// </summary>
public sealed class CodeWarmUpTests
{
    /// <summary>
    /// GetMembers finds nothing unless the flags name both a visibility and instance or static.
    /// DeclaredOnly leaves inherited members to the type that declares them.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic |
        BindingFlags.Instance | BindingFlags.Static;

    private static readonly Assembly[] Ours = [typeof(World).Assembly, typeof(CodeWarmUp).Assembly];

    /// <summary>
    /// A nested type is looked up separately because an assembly lists it apart from its parent,
    /// and an open generic has no code to compile until its arguments are known.
    /// </summary>
    public static TheoryData<Type, bool> Types() => new()
    {
        { typeof(World), true },
        { typeof(RoomContent), true },
        { typeof(Vintora), true },
        { typeof(SettingsLoader), false },
        { typeof(TestWorld), false },
        { typeof(VersionCheck), false },
        { typeof(VersionCheck).GetNestedTypes(BindingFlags.NonPublic).First(), false },
        { typeof(CommandRing<>), false },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void Only_the_rooms_non_generic_types_are_compiled(Type type, bool compiled) =>
        Assert.Equal(compiled, CodeWarmUp.RoomTypes(type.Assembly).Contains(type));

    [Fact]
    public void No_type_it_compiles_names_the_network_library_in_a_field_or_signature()
    {
        var named = from assembly in Ours
                    from type in CodeWarmUp.RoomTypes(assembly)
                    from member in type.GetMembers(Declared)
                    where Named(member).Any(t => t.Assembly.GetName().Name == "System.Net.Http")
                    select $"{type.FullName}.{member.Name}";

        Assert.Empty(named);
    }

    /// <summary>
    /// An event needs no case of its own: its add and remove accessors are methods that take its
    /// type.
    /// </summary>
    private static IEnumerable<Type> Named(MemberInfo member) => member switch
    {
        FieldInfo field => [field.FieldType],
        PropertyInfo property => [property.PropertyType],
        MethodInfo method => method.GetParameters().Select(p => p.ParameterType).Append(method.ReturnType),
        ConstructorInfo constructor => constructor.GetParameters().Select(p => p.ParameterType),
        _ => [],
    };
}
