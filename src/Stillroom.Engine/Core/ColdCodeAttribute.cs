namespace Stillroom.Engine.Core;

/// <summary>
/// Marks a type whose code runs only when something asks for it (a request that only a configured server gets):
/// the game's warm-up, which compiles the room's code ahead, leaves it to be compiled on its first call, so a run
/// that never calls it never loads the libraries it uses. Nested types (its lambdas, its async methods) go with it.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class ColdCodeAttribute : Attribute;
