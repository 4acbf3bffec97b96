/*
 * Builds headless game worlds, steps them a fixed number of frames and serializes what they would
 * draw into one forward-only binary stream. Write runs WriteTitle and then WriteRoom, each with a
 * world of its own; both flatten canvases and text into Quad lists, which WriteQuads turns into
 * bytes. The stream has no tags or offsets, so the order and width of the writes is the format: a
 * change here needs the same change in the reader. The texture list is shared state that grows as
 * TextureIndex meets new textures, so WriteTextures has to close a section, when its table is
 * complete.
 */
using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;
using Stillroom.Engine.Text;
using Stillroom.Engine.UI;
using Stillroom.Game;
using Stillroom.Game.Render;
using Stillroom.Game.Survey;
using Stillroom.Raylib;

namespace Stillroom.Bench;

/// <summary>
/// What the game draws, written to a file for the bare loop, at one window size. First what its first frame shows
/// (the title's screen canvases, with the font atlas), which the bare reads before its own first frame; then the
/// room: every mesh renderer expanded the way the backend uploads it, in the backend's order (opaque in scene
/// order, see-through farthest first), with its box for the view test, its matrices, material values and textures;
/// the shaders; the lights and global values; the world canvases' contents and quads, the text in the room, the
/// overlays, the screen canvases as the quads the backend batches; and the camera's passes in their order.
/// </summary>
internal static class RoomExport
{
    /// <summary>Texture index of a quad: raylib's own white texel, the font atlas, else a canvas target (-3 - i).</summary>
    public const int WhiteTexel = -1;
    /// <summary>
    /// Negative, so that it can't collide with an index into the texture table, which counts from
    /// 0.
    /// </summary>
    public const int FontAtlasTexture = -2;

    public static void Write(string path, GameSettings settings, int width, int height)
    {
        // Replaces a file already at the path. If the export throws midway, the part written so
        // far stays on disk.
        using var file = File.Create(path);
        using var w = new BinaryWriter(file);
        var textures = new List<Texture>();
        w.Write(width);
        w.Write(height);
        var atlas = FontAtlas.Default;
        w.Write(atlas.Texture.Width);
        w.Write(atlas.Texture.Height);
        // BinaryWriter puts no length before raw pixel data, so the count goes first. Strings,
        // such as shader names, carry their own length prefix.
        w.Write(atlas.Texture.Pixels.Length);
        w.Write(atlas.Texture.Pixels);
        WriteTitle(w, settings, width, height, textures);
        WriteRoom(w, settings, width, height, textures);
    }

    /// <summary>
    /// Sets the screen size before the game is installed, so that what reads it from there on sees
    /// the exported size. No scene is loaded yet: the caller picks one and then steps the world.
    /// </summary>
    private static TestWorld NewWorld(GameSettings settings, int width, int height, out GameContext context)
    {
        var test = new TestWorld(0.02f);
        test.World.App.ScreenWidth = width;
        test.World.App.ScreenHeight = height;
        context = new GameContext(settings, new LaunchOptions { Headless = true, NoAds = true });
        StillroomGame.Install(test.World, context);
        return test;
    }

    // The first scene's first frame: what a player sees first, and what the bare shows before anything else.
    private static void WriteTitle(BinaryWriter w, GameSettings settings, int width, int height, List<Texture> textures)
    {
        var test = NewWorld(settings, width, height, out var context);
        test.World.Scenes.LoadNow(StillroomGame.FirstScene(context));
        test.Step(1);
        WriteQuads(w, ScreenQuads(test.World), textures);
        // Title textures are few and small: the bare uploads them with the title's quads.
        WriteTextures(w, textures);
        // Texture indices belong to their section: the room's table starts again at 0, and a
        // texture used in both sections is written twice.
        textures.Clear();
    }

    private static void WriteRoom(BinaryWriter w, GameSettings settings, int width, int height, List<Texture> textures)
    {
        var test = NewWorld(settings, width, height, out _);
        test.World.Scenes.LoadNow(StillroomGame.RoomSceneIndex);
        test.Step(2);
        // As the bench's window run: English picked in the room's second frame, the first question showing.
        test.World.FindFirst<SurveyPanel>()?.englishtext();
        test.Step(10);
        var world = test.World;
        var camera = world.Graphics.MainCamera ?? throw new InvalidOperationException("The room has no main camera.");
        // The look sits on the camera's own object. It gives customRes to the header here and its
        // colour pass material to the pass list further down.
        var look = camera.Owner.Get<Vintora>()!;
        var view = world.Graphics.ViewRect;
        w.Write(view.X);
        w.Write(view.Y);
        w.Write(view.Width);
        w.Write(view.Height);

        var viewMatrix = GlMath.View(camera);
        // The aspect comes from the view rectangle, not from the window size. The cast keeps the
        // division out of integers: 1280 by 720 gives about 1.78 and not 1.
        var projection = GlMath.Projection(camera, view.Width / (float)view.Height);
        w.Write(look.customRes.x);
        w.Write(look.customRes.y);
        WriteColor(w, camera.ClearColor);
        WriteMatrix(w, viewMatrix);
        WriteMatrix(w, projection);
        WriteVector3(w, camera.Owner.Position);
        WriteColor(w, world.Graphics.AmbientLight);

        // With more active lights than the limit, the order in which FindAll returns them decides
        // which ones are kept.
        var lights = world.FindAll<Light>().Where(l => l.IsActiveAndEnabled).Take(SceneRendererLimits.MaxLights).ToList();
        w.Write(lights.Count);
        foreach (var light in lights)
        {
            // W tells the two forms apart: 1 marks a position, 0 a direction. A light that isn't a
            // point light is written as a direction, with its forward vector reversed so that it
            // points towards the light.
            var pos = light.Kind == LightKind.Point ? new Vector4(light.Owner.Position, 1) : new Vector4(-light.Owner.Forward, 0);
            var c = light.Color;
            WriteVector4(w, pos);
            // Intensity is multiplied into the colour and not stored by itself: a red of 0.5 at
            // intensity 2 is written as 1. The fourth slot holds the range, not the colour's
            // alpha.
            WriteVector4(w, new Vector4(c.R * light.Intensity, c.G * light.Intensity, c.B * light.Intensity, light.Range));
        }

        WriteNamed(w, world.Graphics.GlobalFloats);
        w.Write(world.Graphics.Shaders.Count);
        foreach (var (name, source) in world.Graphics.Shaders)
        {
            w.Write(name);
            w.Write(source.Vertex);
            w.Write(source.Fragment);
        }

        // Dropping renderers without a mesh or material here is what lets the lines below, and
        // WriteDraw, use both without a null check.
        var renderers = world.FindAll<MeshRenderer>()
            .Where(r => r.IsActiveAndEnabled && r.Mesh is not null && r.SharedMaterial is not null).ToList();
        var opaque = renderers.Where(r => r.SharedMaterial!.Color.A >= 0.999f);
        // The distance runs from the camera to the object's position, not to its nearest face.
        // Squared distances sort the same as plain ones, and the sort is stable, so objects
        // equally far away keep their scene order.
        var seeThrough = renderers.Where(r => r.SharedMaterial!.Color.A < 0.999f)
            .OrderByDescending(r => Vector3.DistanceSquared(r.Owner.Position, camera.Owner.Position));
        var ordered = opaque.Select(r => (r, false)).Concat(seeThrough.Select(r => (r, true))).ToList();
        w.Write(ordered.Count);
        foreach (var (renderer, blended) in ordered)
            WriteDraw(w, renderer, blended, textures);

        // World canvases: their contents into targets of their own, then quads in the room.
        var worldCanvases = world.FindAll<Canvas>().Where(c => c.IsActiveAndEnabled && c.Mode == CanvasMode.WorldSpace).ToList();
        w.Write(worldCanvases.Count);
        foreach (var canvas in worldCanvases)
        {
            var (tw, th) = canvas.TexelSize;
            w.Write(tw);
            w.Write(th);
            var contents = new List<Quad>();
            // Contents are laid out in the target's own texels, from its corner. Without an
            // explicit TexelsPerPixel the scale is target height over canvas height: 512 texels
            // for 256 canvas pixels gives 2. Math.Max keeps a canvas of height 0 from dividing by
            // zero.
            AddCanvas(contents, canvas, Vector2.Zero, canvas.TexelsPerPixel ?? (th / (float)Math.Max(1, canvas.PixelHeight)));
            WriteQuads(w, contents, textures);
        }

        var inRoom = new List<Quad>();
        foreach (var mesh in world.FindAll<TextMesh>().Where(m => m.IsActiveAndEnabled && !m.Overlay))
            AddTextMesh(inRoom, mesh, null, 0);
        // The index follows the order in which the canvases were written above: the first is -3,
        // the second -4. Both loops must go over the same list, or quads would show another
        // canvas's contents.
        for (var i = 0; i < worldCanvases.Count; i++)
            AddCanvasQuad(inRoom, worldCanvases[i], -3 - i);
        WriteQuads(w, inRoom, textures);

        var overlays = new List<Quad>();
        // Overlay text is passed the camera and the view height, so SnapFactor can fit it to whole
        // screen pixels. The text in the room gets null and 0 above and keeps its size.
        foreach (var mesh in world.FindAll<TextMesh>().Where(m => m.IsActiveAndEnabled && m.Overlay))
            AddTextMesh(overlays, mesh, camera, view.Height);
        WriteQuads(w, overlays, textures);
        WriteQuads(w, ScreenQuads(world), textures);

        // The camera's passes in their order; the last writes the screen (a plain enlargement after the look's
        // colour pass when the look is last: it runs at the raster, then is copied up).
        var handlers = new List<Component>();
        world.Graphics.GetCameraImageHandlers(camera, handlers);
        var passes = new List<(string Shader, Material? Material)>();
        foreach (var handler in handlers)
        {
            switch (handler)
            {
                case ColorGrading grade:
                    passes.Add((grade.GradingMaterial!.ShaderName, grade.GradingMaterial));
                    break;
                case Vintora:
                    // With the grade folded into it (the grade is then not among the passes), the two in one.
                    passes.Add((look.ColorPassMaterial!.ShaderName, look.ColorPassMaterial));
                    // The empty shader name marks the copy to the screen. A grade followed by the
                    // look gives three passes: grade, colour pass, copy. If another handler
                    // follows the look, no copy is added.
                    if (handler == handlers[^1])
                        passes.Add(("", null));
                    break;
                case BrightnessPass brightness:
                    passes.Add((BrightnessPass.ShaderName, brightness.PassMaterial));
                    break;
                // An unknown pass stops the export, since leaving it out would give the bare loop
                // a different picture to draw than the game's.
                default:
                    throw new InvalidOperationException($"The bare loop has no form of the camera pass {handler.GetType().Name}.");
            }
        }

        w.Write(passes.Count);
        foreach (var (shader, material) in passes)
        {
            w.Write(shader);
            // The copy has no material, so a new one is written in its place and its entry keeps
            // the layout of the others.
            WriteMaterial(w, material ?? new Material(shader), textures);
        }

        WriteTextures(w, textures);
    }

    /// <summary>One textured quad of raylib's batch; <see cref="Image"/> when its texture is a canvas image's.</summary>
    private readonly record struct Quad(int Texture, Vector3 A, Vector3 B, Vector3 C, Vector3 D, Vector4 Uv, Color Color, Texture? Image = null);

    // Screen canvases by sort order (a stable insertion, as the backend's), as the 2D batch gets them.
    private static List<Quad> ScreenQuads(World world)
    {
        // Later canvases land on top of earlier ones. With sort orders 0, 5, 0 the result is
        // first, third, second.
        var canvases = world.FindAll<Canvas>().Where(c => c.IsActiveAndEnabled && c.Mode == CanvasMode.ScreenSpace)
            .Select((c, i) => (c, i)).OrderBy(p => p.c.SortOrder).ThenBy(p => p.i).Select(p => p.c);
        var quads = new List<Quad>();
        foreach (var canvas in canvases)
            AddCanvas(quads, canvas, canvas.ScreenOffset, canvas.ScreenScale);
        return quads;
    }

    /// <summary>
    /// Turns a canvas's elements into quads in the order CollectElements gives them, mapping canvas
    /// pixels by scale and then offset. Elements faded to nothing are skipped, and kinds other than
    /// image, button and text add no quad. A button gives just its plain rectangle.
    /// </summary>
    private static void AddCanvas(List<Quad> quads, Canvas canvas, Vector2 offset, float scale)
    {
        var elements = new List<UIElement>();
        canvas.CollectElements(elements);
        foreach (var element in elements)
        {
            var alpha = element.EffectiveAlpha;
            if (alpha <= 0)
                continue;
            switch (element)
            {
                case UIImage image:
                    AddRect(quads, image.Rect, offset, scale, image.Texture, Faded(image.Color, alpha));
                    break;
                case UIButton button:
                    AddRect(quads, button.Rect, offset, scale, null, Faded(button.CurrentColor, alpha));
                    break;
                case UIText label:
                    AddLabel(quads, label, offset, scale, Faded(label.Color, alpha));
                    break;
            }
        }
    }

    /// <summary>
    /// Scales alpha alone and leaves the colour channels unmultiplied: alpha 0.8 at a fade of 0.5
    /// gives 0.4.
    /// </summary>
    private static Color Faded(Color c, float alpha) => new(c.R, c.G, c.B, c.A * alpha);

    private static void AddRect(List<Quad> quads, UIRect r, Vector2 offset, float scale, Texture? image, Color color)
    {
        var x = offset.X + (r.X * scale);
        var y = offset.Y + (r.Y * scale);
        // The image's table index isn't looked up yet: WriteQuads does that and then ignores the
        // WhiteTexel set here. With a null image the rectangle stays plain colour.
        quads.Add(Flat(WhiteTexel, x, y, r.Width * scale, r.Height * scale, new Vector4(0, 0, 1, 1), color) with { Image = image });
    }

    private static void AddLabel(List<Quad> quads, UIText label, Vector2 offset, float scale, Color color)
    {
        if (label.Text.Length == 0)
            return;
        var layout = label.GetLayout();
        var rect = label.Rect;
        var atlas = FontAtlas.Default;
        foreach (var quad in layout.Glyphs)
        {
            var glyph = atlas.Get(quad.Character);
            // The glyph's corner is moved to a whole pixel, while its size is only scaled. Halves
            // go up: 20.5 becomes 21, where MathF.Round would give the even 20.
            var x = MathF.Floor(offset.X + ((rect.X + quad.X) * scale) + 0.5f);
            var y = MathF.Floor(offset.Y + ((rect.Y + quad.Y) * scale) + 0.5f);
            quads.Add(Flat(FontAtlasTexture, x, y, quad.Width * scale, quad.Height * scale, new Vector4(glyph.U0, glyph.V0, glyph.U1, glyph.V1), color));
        }
    }

    // Top left, bottom left, bottom right, top right: the order raylib's textured rectangles take.
    private static Quad Flat(int texture, float x, float y, float w, float h, Vector4 uv, Color color) =>
        new(texture, new(x, y, 0), new(x, y + h, 0), new(x + w, y + h, 0), new(x + w, y, 0), uv, color);

    private static void AddCanvasQuad(List<Quad> quads, Canvas canvas, int target)
    {
        var width = canvas.PixelWidth;
        var height = canvas.PixelHeight;
        // Corners go in the same order as in Flat. V runs from 1 at the top to 0 at the bottom
        // because an OpenGL render target holds its rows bottom up; with the usual 0 to 1 the
        // canvas would stand on its head.
        quads.Add(new Quad(target, canvas.CanvasToWorld(Vector2.Zero), canvas.CanvasToWorld(new Vector2(0, height)),
            canvas.CanvasToWorld(new Vector2(width, height)), canvas.CanvasToWorld(new Vector2(width, 0)), new Vector4(0, 1, 1, 0), Color.White));
    }

    // The backend's text in the room: glyph quads on the object's plane, read from its -Z side.
    private static void AddTextMesh(List<Quad> quads, TextMesh mesh, Camera? camera, int screenHeight)
    {
        if (string.IsNullOrEmpty(mesh.Text))
            return;
        var scale = mesh.Owner.LossyScale;
        // Text squashed flat in X or Y has no area to show.
        if (MathF.Abs(scale.X * scale.Y) < 1e-6f)
            return;
        var layout = mesh.GetLayout();
        // World units per layout pixel, with any pixel snapping folded in. Layout Y runs down and
        // the object's Y runs up, hence the minus signs on Y below.
        var k = mesh.WorldUnitsPerPixel * SnapFactor(mesh, camera, screenHeight, scale.Y);
        // System.Numerics multiplies row vectors, so the left factor applies first: the text is
        // scaled in its own plane and then placed.
        var model = Matrix4x4.CreateScale(scale) * GlMath.Placement(mesh.Owner);
        if (mesh.Backing is { } backing && layout.Lines.Count > 0)
        {
            // Lines can start at different X, so the box takes the extremes over all of them. It
            // reaches 2 pixels past the text at the left and top and 3 at the right and bottom,
            // which leaves room for the shadow's shift. A block 40 wide and 10 high at the origin
            // gets a box from -2 to 43 across and -2 to 13 down.
            var minX = layout.Lines.Min(l => l.Origin.X);
            var maxX = layout.Lines.Max(l => l.Origin.X + l.Width);
            var top = layout.Lines[0].Origin.Y;
            quads.Add(Placed(model, WhiteTexel, (minX - 2) * k, -(top - 2) * k, (maxX + 3) * k, -(top + layout.BlockHeight + 3) * k, new Vector4(0, 0, 1, 1), backing));
        }

        // Backing, shadow and glyphs lie in one plane at z = 0, so their order in the list is what
        // layers them. The shadow is the same text moved one layout pixel right and down.
        if (mesh.Shadow is { } shadow)
            AddGlyphs(quads, layout, model, k, shadow, k, -k);
        AddGlyphs(quads, layout, model, k, mesh.Color, 0, 0);
    }

    /// <summary>
    /// The shift dx, dy is in the object's units, already multiplied by k. With k = 0.01 and no
    /// shift, a glyph at Y 5 with height 8 spans -0.05 to -0.13.
    /// </summary>
    private static void AddGlyphs(List<Quad> quads, LaidOutText layout, Matrix4x4 model, float k, Color color, float dx, float dy)
    {
        var atlas = FontAtlas.Default;
        foreach (var quad in layout.Glyphs)
        {
            var glyph = atlas.Get(quad.Character);
            quads.Add(Placed(model, FontAtlasTexture, (quad.X * k) + dx, (-quad.Y * k) + dy, ((quad.X + quad.Width) * k) + dx,
                (-(quad.Y + quad.Height) * k) + dy, new Vector4(glyph.U0, glyph.V0, glyph.U1, glyph.V1), color));
        }
    }

    /// <summary>
    /// Takes the top left corner (x0, y0) and the bottom right one (x1, y1) in the object's plane,
    /// and gives the transformed corners in Flat's order.
    /// </summary>
    private static Quad Placed(Matrix4x4 model, int texture, float x0, float y0, float x1, float y1, Vector4 uv, Color color) =>
        new(texture, Vector3.Transform(new Vector3(x0, y0, 0), model), Vector3.Transform(new Vector3(x0, y1, 0), model),
            Vector3.Transform(new Vector3(x1, y1, 0), model), Vector3.Transform(new Vector3(x1, y0, 0), model), uv, color);

    /// <summary>
    /// Returns the factor that makes one font pixel cover a whole number of screen pixels, at least
    /// one. It is 1, for no change, when snapping is off or there is nothing to measure against.
    /// </summary>
    private static float SnapFactor(TextMesh mesh, Camera? camera, int screenHeight, float scale)
    {
        if (!mesh.SnapToPixels || camera is null || screenHeight <= 0)
            return 1f;
        // Depth is measured along the camera's forward axis, not as straight distance. Text level
        // with or behind the camera keeps its size, which also keeps a zero or negative depth out
        // of the division below.
        var depth = Vector3.Dot(mesh.Owner.Position - camera.Owner.Position, camera.Owner.Forward);
        if (depth <= 1e-4f)
            return 1f;
        // FieldOfView is the vertical angle in degrees, so times pi / 360 is half of it in
        // radians. At 720 pixels, 60 degrees and depth 5, one unit covers about 124.7 pixels.
        var pixelsPerUnit = screenHeight / (2f * depth * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        var fontPixel = mesh.WorldUnitsPerPixel * MathF.Abs(scale) * pixelsPerUnit;
        // Continuing that example, 0.02 units per font pixel covers 2.49 screen pixels, rounds to
        // 2 and gives a factor of about 0.80. At 0.002 it covers 0.249, which would round to 0;
        // the floor of 1 gives a factor of about 4 instead.
        return fontPixel <= 1e-4f ? 1f : MathF.Max(1f, MathF.Round(fontPixel)) / fontPixel;
    }

    private static void WriteQuads(BinaryWriter w, List<Quad> quads, List<Texture> textures)
    {
        w.Write(quads.Count);
        for (var i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            // A canvas image enters the texture table here, on its first use. A quad takes 84
            // bytes: this index and twenty floats.
            w.Write(q.Image is { } image ? TextureIndex(image, textures) : q.Texture);
            foreach (var p in new[] { q.A, q.B, q.C, q.D })
                WriteVector3(w, p);
            WriteVector4(w, q.Uv);
            WriteColor(w, q.Color);
        }
    }

    private static void WriteTextures(BinaryWriter w, List<Texture> textures)
    {
        w.Write(textures.Count);
        foreach (var t in textures)
        {
            w.Write(t.Width);
            w.Write(t.Height);
            w.Write(t.Filter == FilterMode.Point);
            w.Write(t.Pixels.Length);
            w.Write(t.Pixels);
        }
    }

    private static void WriteDraw(BinaryWriter w, MeshRenderer renderer, bool blended, List<Texture> textures)
    {
        var mesh = renderer.Mesh!;
        var material = renderer.SharedMaterial!;
        w.Write(material.ShaderName);
        w.Write(blended);
        w.Write(renderer.Unsnapped);
        var model = renderer.Owner.LocalToWorld;
        WriteMatrix(w, model);
        WriteColor(w, material.Color);
        w.Write(TextureIndex(material.MainTexture, textures));
        WriteMaterial(w, material, textures);

        // As the backend uploads it: the mesh's own vertices and 16-bit indices when they fit, else expanded.
        var indices = mesh.Indices;
        // A trailing incomplete triangle is dropped: 8 indices count as 6. A mesh without indices
        // uses its vertices in order, three to a triangle.
        var count = indices.Length > 0 ? indices.Length - (indices.Length % 3) : mesh.Vertices.Length - (mesh.Vertices.Length % 3);
        // 65,536 vertices still fit, since the highest index is then 65,535. A larger mesh is
        // expanded to one stored vertex per index: 70,000 vertices with 300,000 indices are stored
        // as 300,000.
        var indexed = indices.Length > 0 && mesh.Vertices.Length is > 0 and <= ushort.MaxValue + 1;
        var stored = indexed ? mesh.Vertices.Length : count;
        w.Write(indexed);
        w.Write(count);
        w.Write(stored);
        for (var i = 0; i < stored; i++)
        {
            var v = indexed || indices.Length == 0 ? i : indices[i];
            // The unsigned comparison catches negative and too large indices in one test. They
            // fall back to vertex 0, so the number of vertices written still matches the count
            // above.
            if ((uint)v >= (uint)mesh.Vertices.Length)
                v = 0;
            WriteVector3(w, mesh.Vertices.Length > 0 ? mesh.Vertices[v] : Vector3.Zero);
            // UVs, normals and colours may be shorter than the vertex array. Missing entries get
            // defaults, so a stored vertex has the same size whatever the mesh provides.
            var uv = v < mesh.Uvs.Length ? mesh.Uvs[v] : Vector2.Zero;
            w.Write(uv.X);
            w.Write(uv.Y);
            WriteVector3(w, v < mesh.Normals.Length ? mesh.Normals[v] : Vector3.UnitY);
            WriteColor(w, v < mesh.Colors.Length ? mesh.Colors[v] : Color.White);
        }

        if (indexed)
        {
            // Bad indices become 0, as in the expanded form, so both forms draw the same
            // triangles.
            for (var i = 0; i < count; i++)
                w.Write((uint)indices[i] < (uint)mesh.Vertices.Length ? (ushort)indices[i] : (ushort)0);
        }
    }

    /// <summary>
    /// Writes floats, vectors and textures as three groups, each with its count first, so that an
    /// empty group still takes up a count of 0.
    /// </summary>
    private static void WriteMaterial(BinaryWriter w, Material material, List<Texture> textures)
    {
        WriteNamed(w, material.Floats);
        w.Write(material.Vectors.Count);
        foreach (var (name, value) in material.Vectors)
        {
            w.Write(name);
            WriteVector4(w, value);
        }

        w.Write(material.Textures.Count);
        foreach (var (name, value) in material.Textures)
        {
            w.Write(name);
            w.Write(TextureIndex(value, textures));
        }
    }

    /// <summary>
    /// Gives a texture's place in the section's table, adding it at the end on first use; later
    /// calls with it return the same index. Null gives -1, the same value as WhiteTexel. Calling
    /// this after WriteTextures would hand out an index with no pixels behind it.
    /// </summary>
    private static int TextureIndex(Texture? texture, List<Texture> textures)
    {
        if (texture is null)
            return -1;
        var i = textures.IndexOf(texture);
        if (i >= 0)
            return i;
        textures.Add(texture);
        return textures.Count - 1;
    }

    private static void WriteNamed(BinaryWriter w, IReadOnlyDictionary<string, float> values)
    {
        w.Write(values.Count);
        foreach (var (name, value) in values)
        {
            w.Write(name);
            w.Write(value);
        }
    }

    /// <summary>
    /// Written row by row. In System.Numerics' row-vector layout a translation sits in the fourth
    /// row, so it comes out as the 13th to 15th floats.
    /// </summary>
    private static void WriteMatrix(BinaryWriter w, Matrix4x4 m)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
                w.Write(m[r, c]);
        }
    }

    private static void WriteVector3(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static void WriteVector4(BinaryWriter w, Vector4 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
        w.Write(v.W);
    }

    /// <summary>
    /// Colours go out as four floats, not bytes, so values above 1 survive.
    /// </summary>
    private static void WriteColor(BinaryWriter w, Color c) => WriteVector4(w, c.ToVector4());
}

/// <summary>The backend's light limit (its renderer is internal).</summary>
internal static class SceneRendererLimits
{
    /// <summary>
    /// Caps the light count in the room's section: a ninth active light is left out.
    /// </summary>
    public const int MaxLights = 8;
}
