using Stillroom.Engine.Core;

namespace Stillroom.Game.Props;

/// <summary>Marks one of the room's lights: the lights events switch this object (and all under it) off and on.</summary>
public sealed class PowerGrid : Component;
