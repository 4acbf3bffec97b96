using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;

namespace Stillroom.Game.Props;

/// <summary>The folder on the desk: shows a picture from the player's desktop or pictures folder, opens its lid.</summary>
public sealed class FolderItem : Component
{
    public MeshRenderer? image;
    public SceneObject topOpener = null!;
    public bool isOpen;
    public bool hasImage = true;

    public void Open() => isOpen = true;
}
