using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Physics;
using Stillroom.Engine.Rendering;

namespace Stillroom.Engine.UI;

public enum CanvasMode
{
    /// <summary>Drawn flat over the game view; canvas pixels scale to the window.</summary>
    ScreenSpace,

    /// <summary>A rectangle in the room at the canvas object's placement, facing its forward's opposite (readable from the front).</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI: its elements are the UI components on its object and below it (up to a nested canvas).
/// A screen canvas is scaled as large as fits in the game view (or the window, see <see cref="CoversWindow"/>), keeping its shape, and centred (bars where the shapes differ). A world canvas spans its object's
/// local X (canvas x to the right) and local Y (canvas y downward), centred on the object, <see cref="WorldSize"/>
/// big, and is read by a viewer on the object's -Z side looking along +Z.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasMode Mode { get; set; } = CanvasMode.ScreenSpace;

    /// <summary>The canvas's own resolution, pixels (its reference size on screen, or its texel size in the room).</summary>
    public int PixelWidth { get; set; } = 1280;

    public int PixelHeight { get; set; } = 720;

    /// <summary>World mode: the canvas's size in the room, world units (the object's scale does not apply).</summary>
    public Vector2 WorldSize { get; set; } = Vector2.One;

    /// <summary>
    /// World mode: when set, the canvas is drawn at this many texels per canvas pixel (below 1: at a coarser resolution
    /// than its layout, to match the raster it is seen at) and its texts snap to whole texels. Unset: drawn at
    /// <see cref="PixelWidth"/> × <see cref="PixelHeight"/>, text at any size.
    /// </summary>
    public float? TexelsPerPixel { get; set; }

    /// <summary>The size of the drawn image, texels.</summary>
    public (int Width, int Height) TexelSize => TexelsPerPixel is { } k && k > 0 && float.IsFinite(k)
        ? (Math.Max(1, (int)MathF.Round(PixelWidth * k)), Math.Max(1, (int)MathF.Round(PixelHeight * k)))
        : (Math.Max(1, PixelWidth), Math.Max(1, PixelHeight));

    /// <summary>Higher draws later (on top).</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// Screen mode: fitted to the whole window rather than to the game view, and drawn over a strip kept under
    /// the view (for ads). Off, the canvas fits in the view and nothing of it shows outside.
    /// </summary>
    public bool CoversWindow { get; set; }

    // ---- screen mode -----------------------------------------------------------------------------

    /// <summary>Where a screen canvas fits, in window pixels: the game view, or the whole window.</summary>
    public PixelRect ScreenRegion => CoversWindow
        ? Graphics.ViewRectFor(World.App.ScreenWidth, World.App.ScreenHeight, 0)
        : World.Graphics.ViewRect;

    /// <summary>Window pixels per canvas pixel: the largest that shows the whole canvas (by height on a wide region).</summary>
    public float ScreenScale
    {
        get
        {
            var region = ScreenRegion;
            return PixelHeight <= 0 || PixelWidth <= 0
                ? 1f
                : Math.Min((float)region.Height / PixelHeight, (float)region.Width / PixelWidth);
        }
    }

    /// <summary>Window position of canvas pixel (0, 0): the fitted canvas is centred in its region.</summary>
    public Vector2 ScreenOffset
    {
        get
        {
            var region = ScreenRegion;
            var scale = ScreenScale;
            return new Vector2(
                region.X + ((region.Width - (PixelWidth * scale)) / 2f),
                region.Y + ((region.Height - (PixelHeight * scale)) / 2f));
        }
    }

    public Vector2 CanvasToScreen(Vector2 canvasPixel) => ScreenOffset + (canvasPixel * ScreenScale);

    public Vector2 ScreenToCanvas(Vector2 screenPixel) => (screenPixel - ScreenOffset) / ScreenScale;

    // ---- world mode ------------------------------------------------------------------------------

    /// <summary>Canvas pixel to world: pos + right·(px/PixelWidth − 0.5)·W + up·(0.5 − py/PixelHeight)·H.</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPixel)
    {
        var rotation = Owner.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return Owner.Position
               + (right * (((canvasPixel.X / Math.Max(1, PixelWidth)) - 0.5f) * WorldSize.X))
               + (up * ((0.5f - (canvasPixel.Y / Math.Max(1, PixelHeight))) * WorldSize.Y));
    }

    /// <summary>A world point, projected onto the canvas plane, in canvas pixels.</summary>
    public Vector2 WorldToCanvas(Vector3 world)
    {
        var rotation = Owner.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var d = world - Owner.Position;
        var w = WorldSize.X == 0 ? 1e-9f : WorldSize.X;
        var h = WorldSize.Y == 0 ? 1e-9f : WorldSize.Y;
        return new Vector2(
            ((Vector3.Dot(d, right) / w) + 0.5f) * PixelWidth,
            (0.5f - (Vector3.Dot(d, up) / h)) * PixelHeight);
    }

    /// <summary>
    /// Canvas-to-world matrix for drawing (row vectors, as System.Numerics): (px, py, z, 1) × M is the world point,
    /// z along the object's forward in world units.
    /// </summary>
    public Matrix4x4 CanvasToWorldMatrix
    {
        get
        {
            var rotation = Owner.Rotation;
            var right = Vector3.Transform(Vector3.UnitX, rotation) * (WorldSize.X / Math.Max(1, PixelWidth));
            var down = Vector3.Transform(Vector3.UnitY, rotation) * (-WorldSize.Y / Math.Max(1, PixelHeight));
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            var origin = CanvasToWorld(Vector2.Zero);
            return new Matrix4x4(
                right.X, right.Y, right.Z, 0,
                down.X, down.Y, down.Z, 0,
                forward.X, forward.Y, forward.Z, 0,
                origin.X, origin.Y, origin.Z, 1);
        }
    }

    /// <summary>Where a ray meets the canvas's front (seen from its -Z side), in canvas pixels; the point may lie off the canvas.</summary>
    public bool TryRaycast(Ray ray, out Vector2 canvasPixel, out float distance)
    {
        canvasPixel = default;
        distance = 0;
        var normal = Vector3.Transform(Vector3.UnitZ, Owner.Rotation);
        var along = Vector3.Dot(ray.Direction, normal);

        // Only a ray going along +Z sees the canvas's front; from behind (or edge on) it is not there.
        if (along <= 1e-6f)
            return false;
        var t = Vector3.Dot(Owner.Position - ray.Origin, normal) / along;
        if (t < 0)
            return false;
        distance = t * ray.Direction.Length();
        canvasPixel = WorldToCanvas(ray.Origin + (ray.Direction * t));
        return true;
    }

    // ---- both modes ------------------------------------------------------------------------------

    /// <summary>
    /// Where a window pixel falls on this canvas, in canvas pixels: flat for a screen canvas (distance 0), through the
    /// main camera's ray for a world canvas. False when it cannot (no main camera, canvas seen from behind).
    /// </summary>
    public bool TryScreenToCanvas(Vector2 screenPixel, out Vector2 canvasPixel, out float distance)
    {
        if (Mode == CanvasMode.ScreenSpace)
        {
            canvasPixel = ScreenToCanvas(screenPixel);
            distance = 0;
            return true;
        }

        var camera = World.Graphics.MainCamera;
        if (camera is null)
        {
            canvasPixel = default;
            distance = 0;
            return false;
        }

        return TryRaycast(camera.ScreenPointToRay(screenPixel), out canvasPixel, out distance);
    }

    // Room for a small canvas made before its elements (the ads' are, while they wait hidden for their first showing).
    private readonly List<UIElement> ownElements = new(16);
    private long elementsKnownAt = -1;

    /// <summary>
    /// This canvas's own elements that are active and switched on, in draw order (depth first; later on top), into
    /// <paramref name="results"/> (cleared first). Elements of a nested canvas belong to that canvas.
    /// </summary>
    /// <remarks>
    /// The drawing, the pointer and the game ask every frame. The walk of the subtree (which elements, in which order,
    /// under which canvas) is kept until the tree changes; only the on/off switches, which change without touching the
    /// tree, are read each time.
    /// </remarks>
    public void CollectElements(List<UIElement> results)
    {
        results.Clear();
        if (!IsActiveAndEnabled)
            return;
        var version = World.HierarchyVersion;
        if (elementsKnownAt != version)
        {
            ListOwnElements(ownElements);
            elementsKnownAt = version;
        }

        foreach (var e in ownElements)
        {
            if (e.Enabled)
                results.Add(e);
        }
    }

    /// <summary>
    /// Makes room in the kept list for every element under the canvas as its scene was built, active or not: a canvas
    /// first shown long after (a banner) then lists its elements without allocating in that frame.
    /// </summary>
    protected internal override void OnCreate()
    {
        Owner.GetAllInChildren(ownElements, includeInactive: true);
        ownElements.Clear();
    }

    /// <summary>The elements under this canvas's object on active objects, whether switched on or not, in draw order.</summary>
    private void ListOwnElements(List<UIElement> into)
    {
        into.Clear();
        Owner.GetAllInChildren(into);
        var kept = 0;
        for (var i = 0; i < into.Count; i++)
        {
            var e = into[i];
            if (e.Canvas == this)
                into[kept++] = e;
        }

        into.RemoveRange(kept, into.Count - kept);
    }
}
