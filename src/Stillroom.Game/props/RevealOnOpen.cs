using Stillroom.Engine.Core;
using Stillroom.Engine.Physics;

namespace Stillroom.Game.Props;

/// <summary>Once the folder is opened, its own collider stops covering the picture inside.</summary>
public sealed class RevealOnOpen : Component
{
    public Collider cover = null!;
    public Collider revealed = null!;

    public void Open()
    {
        cover.Enabled = false;
        revealed.Enabled = true;
    }
}
