using Stillroom.Engine.Core;

namespace Stillroom.Engine.Rendering;

/// <summary>Render state of the world: shaders by name, global shader values, render targets.</summary>
public sealed class Graphics
{
    private readonly World world;

    internal Graphics(World world) => this.world = world;

    public World World => world;
}

/// <summary>An image a camera draws into or reads from (the screen's back buffer or a render target).</summary>
public class RenderImage
{
    public int Width { get; init; }

    public int Height { get; init; }
}
