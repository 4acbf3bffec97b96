/*
 * Replays an exported room through raylib and its lower rlgl calls and records how long the timed
 * frames take. The export is read front to back, so the order of the reads is the file's format,
 * and since GL uploads happen between the reads the window must be open before them. Control runs
 * through one long method: load, one title frame, load the rest, then the frame loop, in which the
 * scene target feeds a chain of passes ending in the window. The steps share GL's own state
 * (program, texture unit, depth mask, culling, batch matrices), so a step that changes it must
 * leave what the next one expects.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Stillroom.Raylib;
using RaylibApi = Raylib_cs.Raylib;
using ShaderProperty = Stillroom.Engine.Rendering.ShaderProperty;

namespace Stillroom.Bench;

/// <summary>
/// The bare program: a raylib window and a loop, no engine and no game, drawing what the game draws in its frame.
/// Before its first frame it does what the game does before its own: opens the window, loads the font atlas and
/// shows the title's screen canvases. Then, as the game does during its title, it compiles the shaders and uploads
/// the room. Each room frame: the world canvases into their targets (as the game, only when their contents change:
/// once), the meshes that pass the game's view test with the game's shaders into the look's raster, text and canvas
/// quads in the room, the camera's passes in the game's order (the last one enlarging point sampled into the game
/// view), the window around the view cleared, the overlays and the screen canvases' quads.
/// </summary>
internal static unsafe class BareRoom
{
    // The uniforms every program of the room may have, numbered once.
    private static readonly ShaderProperty Mvp = ShaderProperty.Of("mvp");
    private static readonly ShaderProperty MatModel = ShaderProperty.Of("matModel");
    private static readonly ShaderProperty MatView = ShaderProperty.Of("matView");
    private static readonly ShaderProperty MatProjection = ShaderProperty.Of("matProjection");
    private static readonly ShaderProperty MatNormal = ShaderProperty.Of("matNormal");
    /// <summary>
    /// Bound to unit 0 by the meshes and the passes alike; a material's own textures start at unit
    /// 1.
    /// </summary>
    private static readonly ShaderProperty Texture0 = ShaderProperty.Of("texture0");
    private static readonly ShaderProperty ColDiffuse = ShaderProperty.Of("colDiffuse");
    private static readonly ShaderProperty LightCount = ShaderProperty.Of("lightCount");
    private static readonly ShaderProperty LightPos = ShaderProperty.Of("lightPos");
    private static readonly ShaderProperty LightColor = ShaderProperty.Of("lightColor");
    private static readonly ShaderProperty Ambient = ShaderProperty.Of("ambient");
    private static readonly ShaderProperty CameraPos = ShaderProperty.Of("cameraPos");
    /// <summary>
    /// The raster's size for the meshes, but for a pass the size of what it draws into, which for
    /// the last pass is the game view.
    /// </summary>
    private static readonly ShaderProperty ScreenSize = ShaderProperty.Of("screenSize");
    private static readonly ShaderProperty Unsnapped = ShaderProperty.Of("_Unsnapped");

    /// <summary>
    /// One mesh ready to draw. Count is the number of indices when Indexed, otherwise of vertices.
    /// A negative MainTexture means plain white, and the bounds are in the mesh's own space, so
    /// they are tested with the full model, view and projection product.
    /// </summary>
    private sealed record Draw(string Shader, bool Blended, bool Unsnapped, Matrix4x4 Model, Matrix4x4 Normal, Vector4 Color,
        int MainTexture, PassMaterial Material, uint Vao, int Count, bool Indexed, Vector3 BoundsMin, Vector3 BoundsMax);

    /// <summary>
    /// Uniform values set on top of the standard ones. The names are turned into properties while
    /// loading, so a frame handles no strings for them.
    /// </summary>
    private sealed record PassMaterial(List<(ShaderProperty Name, float Value)> Floats, List<(ShaderProperty Name, Vector4 Value)> Vectors, List<(ShaderProperty Name, int Texture)> Textures);

    /// <summary>
    /// Corners in the order they are sent. Uv holds two opposite corners of the texture rectangle:
    /// X and Y belong to A, Z and W to C.
    /// </summary>
    private readonly record struct Quad(int Texture, Vector3 A, Vector3 B, Vector3 C, Vector3 D, Vector4 Uv, Color Color);

    /// <summary>
    /// A canvas in the room: the quads are drawn into Target, whose texture other quads then show
    /// by a negative index.
    /// </summary>
    private sealed record CanvasContents(RenderTexture2D Target, List<Quad> Quads);

    /// <summary>Draws the title once, loads the room, then runs <paramref name="frames"/> timed room frames after <paramref name="warmup"/>.</summary>
    public static FrameRecord Run(string exportPath, int width, int height, int warmup, int frames, TextWriter output)
    {
        using var file = File.OpenRead(exportPath);
        using var r = new BinaryReader(file);
        RaylibApi.SetTraceLogLevel(TraceLogLevel.Error);
        // Raylib reads this flag when the window is created, so it has to come before InitWindow.
        RaylibApi.SetConfigFlags(ConfigFlags.ResizableWindow);
        RaylibApi.InitWindow(width, height, "bare");
        // Zero means no frame rate cap; with one, the waiting would be counted in the frame times.
        RaylibApi.SetTargetFPS(0);

        // The first frame: the title's canvases, drawn with the font atlas.
        _ = r.ReadInt32();
        // Both numbers are unused but must still be read, or the reads after them would start in
        // the wrong place.
        _ = r.ReadInt32();
        // C# evaluates arguments from left to right, so this reads width, height, byte count and
        // then the bytes. Reordering the parameters of LoadTexture would change what is read.
        var atlas = LoadTexture(r.ReadInt32(), r.ReadInt32(), r.ReadBytes(r.ReadInt32()), point: true);
        var titleQuads = ReadQuads(r);
        var titleTextures = ReadTextures(r);
        var canvasTextures = new List<uint>();
        // Turns an exported texture index into a GL id. The two named constants are tested first;
        // from -3 down an index means a world canvas, so -3 is canvas 0 and -4 is canvas 1. The
        // list is captured, not copied, so canvases added after the title frame are found too.
        // Other indices go into the array the caller gives, as the title and the room each have
        // their own.
        uint TextureOf(int index, uint[] textures) => index switch
        {
            RoomExport.WhiteTexel => Rlgl.GetTextureIdDefault(),
            RoomExport.FontAtlasTexture => atlas,
            <= -3 => canvasTextures[-3 - index],
            _ => textures[index],
        };

        RaylibApi.BeginDrawing();
        RaylibApi.ClearBackground(Raylib_cs.Color.Black);
        DrawQuads(titleQuads, i => TextureOf(i, titleTextures));
        RaylibApi.EndDrawing();
        output.WriteLine("First frame presented");

        // In window pixels with Y counted from the top; GL counts from the bottom, hence glY
        // further down.
        var view = (X: r.ReadInt32(), Y: r.ReadInt32(), W: r.ReadInt32(), H: r.ReadInt32());
        var rasterW = r.ReadInt32();
        var rasterH = r.ReadInt32();
        var clear = ReadVector4(r);
        var viewMatrix = ReadMatrix(r);
        var projection = ReadMatrix(r);
        var cameraPos = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var ambient = ReadVector4(r);
        var lightCount = r.ReadInt32();
        // Room for eight lights: a larger lightCount in the export would fail with an index out of
        // range in the loop below.
        var lightPos = new Vector4[8];
        var lightColor = new Vector4[8];
        for (var i = 0; i < lightCount; i++)
        {
            lightPos[i] = ReadVector4(r);
            lightColor[i] = ReadVector4(r);
        }

        // Floats set once per frame on each program that draws a mesh, together with the camera
        // and the lights.
        var globals = ReadNamed(r);
        var shaderCount = r.ReadInt32();
        var shaders = new Dictionary<string, uint>();
        for (var i = 0; i < shaderCount; i++)
        {
            var name = r.ReadString();
            var vs = r.ReadString();
            var fs = r.ReadString();
            // Keyed by the exported name, which draws and passes refer to. A name that comes twice
            // keeps the later program.
            shaders[name] = Compile(vs, fs);
        }

        var drawCount = r.ReadInt32();
        var draws = new List<Draw>(drawCount);
        for (var i = 0; i < drawCount; i++)
            draws.Add(ReadDraw(r));
        // Each draw's program found once, as the game's materials keep theirs.
        var drawPrograms = draws.Select(d => shaders.TryGetValue(d.Shader, out var id) ? id : shaders.Values.First()).ToArray();
        var worldCanvases = new List<CanvasContents>();
        var canvasCount = r.ReadInt32();
        for (var i = 0; i < canvasCount; i++)
        {
            var target = RaylibApi.LoadRenderTexture(r.ReadInt32(), r.ReadInt32());
            RaylibApi.SetTextureFilter(target.Texture, TextureFilter.Point);
            // A canvas's place in this list is its number in the negative texture indices, so the
            // targets must be added in the order of the export.
            canvasTextures.Add(target.Texture.Id);
            worldCanvases.Add(new CanvasContents(target, ReadQuads(r)));
        }

        var roomQuads = ReadQuads(r);
        var overlayQuads = ReadQuads(r);
        var screenQuads = ReadQuads(r);
        var passCount = r.ReadInt32();
        var passes = new List<(string Shader, PassMaterial Material)>();
        for (var i = 0; i < passCount; i++)
            passes.Add((r.ReadString(), ReadMaterial(r)));
        // The room's textures come last in the export, though draws and quads read earlier refer
        // to them. Those hold only indices, which are looked up when a frame is drawn.
        var textures = ReadTextures(r);
        uint white;
        // One opaque white texel for meshes without a main texture: sampling it gives 1, so
        // multiplying by it leaves a colour as it is.
        byte[] whitePixel = [255, 255, 255, 255];
        fixed (byte* p = whitePixel)
            white = Rlgl.LoadTexture(p, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);

        var sceneTarget = RaylibApi.LoadRenderTexture(rasterW, rasterH);
        // One target fewer than there are passes, as the last pass draws into the window: three
        // passes need two. Max keeps an export without passes from asking for a negative count.
        var passTargets = Enumerable.Range(0, Math.Max(0, passes.Count - 1)).Select(_ => RaylibApi.LoadRenderTexture(rasterW, rasterH)).ToList();
        RaylibApi.SetTextureFilter(sceneTarget.Texture, TextureFilter.Point);
        foreach (var t in passTargets)
            RaylibApi.SetTextureFilter(t.Texture, TextureFilter.Point);
        var quad = Quad6();
        var blitShader = Compile(BlitVertex, BlitFragment);
        // An empty name stands for a plain copy. Any other name must be in the export, as there is
        // no fallback here: a missing one throws.
        var passShaders = passes.Select(p => p.Shader.Length == 0 ? blitShader : shaders[p.Shader]).ToList();
        // A uniform's location is asked of GL once per program and name, then kept by the name's number, as the game keeps it.
        var locations = new List<int[]>();
        // Looks in the program's row at the property's number. int.MinValue marks a name not yet
        // asked for; it can't be -1, since that is GL's answer for a uniform the program lacks,
        // and that answer is worth keeping too.
        int Loc(uint program, ShaderProperty property)
        {
            // Program ids serve directly as row numbers, so empty rows are added until this id has
            // one.
            while (locations.Count <= (int)program)
                locations.Add([]);
            var known = locations[(int)program];
            if (property.Id < known.Length && known[property.Id] != int.MinValue)
                return known[property.Id];
            if (property.Id >= known.Length)
            {
                var old = known.Length;
                // At least doubles the row, so it seldom grows. From an empty row, Id 5 gives
                // length 6; Id 6 then gives max(7, 12) = 12, and only the new places 6 to 11 are
                // marked as not asked.
                Array.Resize(ref known, Math.Max(property.Id + 1, 2 * old));
                Array.Fill(known, int.MinValue, old, known.Length - old);
                // Resize made a new array, so the row must be put back or the stored answers would
                // be lost.
                locations[(int)program] = known;
            }

            // GL wants a zero-terminated name, and GetBytes adds no terminator of its own.
            var bytes = Encoding.UTF8.GetBytes(property.Name + "\0");
            fixed (byte* b = bytes)
                known[property.Id] = Rlgl.GetLocationUniform(program, (sbyte*)b);
            return known[property.Id];
        }

        // Made into a delegate once, before the loop: converting the capturing local function at
        // each call that takes it would allocate inside the timed frames.
        Func<uint, ShaderProperty, int> loc = Loc;
        uint RoomTexture(int i) => TextureOf(i, textures);
        var record = new FrameRecord(frames);
        var clock = Stopwatch.StartNew();
        // The programs that already have this frame's shared uniforms. GL keeps uniform values
        // with the program, so setting them once per frame is enough however many meshes use it.
        var stamped = new HashSet<uint>();
        // The view's lower edge counted from the window's bottom. With height 720, Y 90 and H 540
        // it is 720 - 630 = 90.
        var glY = height - (view.Y + view.H);
        // Taking turns with the game, each turn's first frames are not timed, as the game's are not.
        for (var frame = 0; Turns.Taken ? record.Count < frames : frame < warmup + frames; frame++)
        {
            // The frame's place in its turn, counted from the end of the warmup. During the warmup
            // it is zero or negative, which is why both uses below also check frame >= warmup.
            var inTurn = (frame - warmup) % Turns.Length;
            if (frame >= warmup && inTurn == 0)
                Turns.Pass();
            // When turns are taken, the first Settle frames of each turn run but are not recorded.
            // They don't count towards the loop's end either, as that goes by the records made.
            var timed = frame >= warmup && (!Turns.Taken || inTurn >= Turns.Settle);
            // Both clocks start after any Turns.Pass, so what that call takes is not part of the
            // frame.
            var start = clock.Elapsed.TotalSeconds;
            var cpuStart = ProcessCpu.Milliseconds();
            RaylibApi.BeginDrawing();

            // The world canvases into their own targets first, as the game's frame begins, when their contents
            // change, as the game's: the exported contents never do, so in the first frame only.
            for (var i = 0; frame == 0 && i < worldCanvases.Count; i++)
            {
                // This must come before the scene: the room's quads sample these targets, and
                // later frames reuse what the first one left in them.
                RaylibApi.BeginTextureMode(worldCanvases[i].Target);
                RaylibApi.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
                DrawQuads(worldCanvases[i].Quads, RoomTexture);
                RaylibApi.EndTextureMode();
            }

            // The scene, at the raster: the meshes in view, then text and canvases in the room.
            RaylibApi.BeginTextureMode(sceneTarget);
            // The cast drops the fraction, so 0.5 becomes 127, unlike the quads' colours, which
            // Byte rounds to 128. Alpha is always full.
            RaylibApi.ClearBackground(new Raylib_cs.Color((byte)(clear.X * 255), (byte)(clear.Y * 255), (byte)(clear.Z * 255), (byte)255));
            // Draws whatever raylib still holds in its batch before the depth, cull and blend
            // state changes under it.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            // 0 culls front faces and 1 back faces in rlgl. The meshes are drawn with front faces
            // culled, and raylib's usual 1 is put back after the loop.
            Rlgl.SetCullFace(0);
            Rlgl.EnableColorBlend();
            stamped.Clear();
            var depthWrites = true;
            for (var di = 0; di < draws.Count; di++)
            {
                var d = draws[di];
                // Row vectors: the leftmost matrix applies first, so model, then view, then
                // projection.
                var mvp = d.Model * viewMatrix * projection;
                if (!InView(d.BoundsMin, d.BoundsMax, mvp))
                    continue;
                // Blended meshes test depth but don't write it, so they don't hide what is drawn
                // behind them later. Writing stays off for the rest of the loop, so the export has
                // to list opaque meshes before blended ones.
                if (d.Blended && depthWrites)
                {
                    Rlgl.DisableDepthMask();
                    depthWrites = false;
                }

                var program = drawPrograms[di];
                // Uniform calls act on the program in use, so this must come before the setters
                // below.
                Rlgl.EnableShader(program);
                if (stamped.Add(program))
                {
                    SetMatrix(Loc(program, MatView), viewMatrix);
                    SetMatrix(Loc(program, MatProjection), projection);
                    SetInt(Loc(program, LightCount), lightCount);
                    SetVector4Array(Loc(program, LightPos), lightPos, lightCount);
                    SetVector4Array(Loc(program, LightColor), lightColor, lightCount);
                    SetVector4(Loc(program, Ambient), ambient);
                    SetVector3(Loc(program, CameraPos), cameraPos);
                    SetVector2(Loc(program, ScreenSize), new Vector2(rasterW, rasterH));
                    foreach (var (name, value) in globals)
                        SetFloat(Loc(program, name), value);
                }

                SetMatrix(Loc(program, Mvp), mvp);
                SetMatrix(Loc(program, MatModel), d.Model);
                SetMatrix(Loc(program, MatNormal), d.Normal);
                SetVector4(Loc(program, ColDiffuse), d.Color);
                SetFloat(Loc(program, Unsnapped), d.Unsnapped ? 1 : 0);
                // MainTexture is looked up straight in the room's array, so unlike a quad's
                // texture it can't name a world canvas: negative values all give white.
                SetTexture(Loc(program, Texture0), 0, d.MainTexture >= 0 ? textures[d.MainTexture] : white);
                SetMaterial(program, d.Material, textures, loc);
                Rlgl.EnableVertexArray(d.Vao);
                // Indexed meshes draw Count indices from the element buffer their vertex array
                // remembers; the others draw Count vertices in stored order.
                if (d.Indexed)
                    Rlgl.DrawVertexArrayElements(0, d.Count, null);
                else
                    Rlgl.DrawVertexArray(0, d.Count);
                Rlgl.DisableVertexArray();
            }

            // GL's depth clear obeys the depth mask, so leaving it off would keep the next frame's
            // clear from resetting the depth.
            if (!depthWrites)
                Rlgl.EnableDepthMask();
            Rlgl.DisableShader();
            // SetMaterial may leave a higher unit active, while raylib's batch binds its textures
            // to the active one and samples unit 0.
            Rlgl.ActiveTextureSlot(0);
            Rlgl.SetCullFace(1);
            BeginWorldBatch(viewMatrix, projection);
            // Drawn with depth testing still on, so meshes in front of a quad hide it.
            DrawQuads(roomQuads, RoomTexture);
            EndWorldBatch();
            Rlgl.DisableDepthTest();
            RaylibApi.EndTextureMode();

            // The camera's passes at the raster; the last one enlarges into the game view.
            var source = sceneTarget.Texture.Id;
            // Each pass reads what the one before wrote. With three passes: scene to target 0,
            // target 0 to target 1, target 1 to the window.
            for (var i = 0; i < passes.Count; i++)
            {
                var last = i == passes.Count - 1;
                RenderTexture2D? target = last ? null : passTargets[i];
                if (last)
                {
                    // The batch has to be drawn under the old viewport and matrices before both
                    // are set for the view.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.Viewport(view.X, glY, view.W, view.H);
                    Load2D(view.W, view.H);
                }

                Pass(source, target, passShaders[i], passes[i].Material, last ? view.W : rasterW, last ? view.H : rasterH, textures, loc, quad);
                if (!last)
                    source = target!.Value.Texture.Id;
            }

            // As the game: the window around the view is cleared (nothing when the view is the whole window).
            ClearAround(view, width, height);

            // Overlays over the picture (still in the view), then the screen canvases over the whole window.
            if (overlayQuads.Count > 0)
            {
                // The viewport is still the last pass's, so the camera matrices put these quads at
                // the same places as in the picture beneath. Depth testing is off by now, so they
                // are never hidden by the room.
                BeginWorldBatch(viewMatrix, projection);
                DrawQuads(overlayQuads, RoomTexture);
                EndWorldBatch();
            }

            // Draws what is pending while the view's viewport still holds, then opens the whole
            // window to the screen canvases.
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(0, 0, width, height);
            Load2D(width, height);
            DrawQuads(screenQuads, RoomTexture);
            RaylibApi.EndDrawing();
            // Taken after EndDrawing, so the time includes drawing the last batch and swapping the
            // buffers. Seconds become milliseconds here.
            if (timed)
                record.Add((clock.Elapsed.TotalSeconds - start) * 1000, 0, 0, ProcessCpu.Milliseconds() - cpuStart);
        }

        // Closing the window destroys the GL context and the textures, buffers and programs with
        // it, so none are unloaded one by one.
        RaylibApi.CloseWindow();
        return record;
    }

    private static void ClearAround((int X, int Y, int W, int H) view, int width, int height)
    {
        if (view == (0, 0, width, height))
            return;
        // The clears act at once, while batched quads wait; drawing the batch first keeps the
        // order as written.
        Rlgl.DrawRenderBatchActive();
        var bottom = view.Y + view.H;
        // Four strips, measured from the window's bottom: below, above, left, right. For a 1280 by
        // 720 window and a view at 160, 90 of 960 by 540 they are 1280 by 90 at y 0 and y 630, and
        // 160 by 540 at x 0 and x 1120.
        ClearRect(0, 0, width, height - bottom);
        ClearRect(0, height - view.Y, width, view.Y);
        ClearRect(0, height - bottom, view.X, view.H);
        ClearRect(view.X + view.W, height - bottom, width - view.X - view.W, view.H);
    }

    private static void ClearRect(int x, int glY, int w, int h)
    {
        // A strip is empty where the view touches the window's edge, and negative where it reaches
        // past it.
        if (w <= 0 || h <= 0)
            return;
        // A GL clear ignores the viewport but obeys the scissor, so the scissor is what limits it
        // to the strip. It must be off again or later drawing would be cut.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, glY, w, h);
        RaylibApi.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DisableScissorTest();
    }

    /// <summary>The game's view test: false when the box lies wholly beyond one side of the clip volume.</summary>
    private static bool InView(Vector3 min, Vector3 max, Matrix4x4 mvp)
    {
        // One bit per side of the clip volume, all set at first. Each corner keeps only the bits
        // of the sides it lies beyond, so a bit left after eight corners means all of them are
        // beyond that side. If one corner is only left (1) and another only above (8), 1 & 8 = 0
        // and the box counts as in view, even if none of it can be seen.
        var outside = 0b111111;
        for (var i = 0; i < 8 && outside != 0; i++)
        {
            // The three low bits of i pick min or max per axis: i = 5 (binary 101) gives max X,
            // min Y, max Z.
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var c = Vector4.Transform(new Vector4(corner, 1), mvp);
            var sides = (c.X < -c.W ? 1 : 0) | (c.X > c.W ? 2 : 0) | (c.Y < -c.W ? 4 : 0) | (c.Y > c.W ? 8 : 0) |
                (c.Z < -c.W ? 16 : 0) | (c.Z > c.W ? 32 : 0);
            outside &= sides;
        }

        return outside == 0;
    }

    private static void BeginWorldBatch(Matrix4x4 view, Matrix4x4 projection)
    {
        // Raylib applies its matrices when the batch is drawn, not when a vertex is added, so
        // older quads must go out before the matrices change.
        Rlgl.DrawRenderBatchActive();
        // Quads in the room show from both sides.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    private static void EndWorldBatch()
    {
        // The quads must be drawn while the camera matrices are still set. The matrices are not
        // put back here: EndTextureMode or Load2D follows and sets its own.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // Raylib's 2D matrices for what is batched next; the batch was drawn just before, as in the game.
    private static void Load2D(int width, int height)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Bottom is height and top is 0, so Y runs downwards from the window's top left corner, in
        // pixels.
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    // Each quad as raylib's textured rectangles go into its batch.
    private static void DrawQuads(List<Quad> quads, Func<int, uint> texture)
    {
        foreach (var q in quads)
        {
            // The texture is chosen before Begin, as it decides which draw call of the batch the
            // vertices join.
            Rlgl.SetTexture(texture(q.Texture));
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
            Rlgl.Normal3f(0, 0, 1);
            // The corners go round the quad: B shares A's U and D shares A's V, so the four pairs
            // cover the rectangle from (X, Y) to (Z, W).
            Corner(q.A, q.Uv.X, q.Uv.Y);
            Corner(q.B, q.Uv.X, q.Uv.W);
            Corner(q.C, q.Uv.Z, q.Uv.W);
            Corner(q.D, q.Uv.Z, q.Uv.Y);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        // The vertex call takes the texture coordinate current at that moment, so the coordinate
        // has to be set first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static List<Quad> ReadQuads(BinaryReader r)
    {
        var n = r.ReadInt32();
        var quads = new List<Quad>(n);
        for (var i = 0; i < n; i++)
        {
            var texture = r.ReadInt32();
            var a = ReadVector3(r);
            var b = ReadVector3(r);
            var c = ReadVector3(r);
            var d = ReadVector3(r);
            var uv = ReadVector4(r);
            var color = ReadVector4(r);
            // Colours are stored as floats from 0 to 1 and become bytes here, once, not in the
            // frame.
            quads.Add(new Quad(texture, a, b, c, d, uv, new Color(Byte(color.X), Byte(color.Y), Byte(color.Z), Byte(color.W))));
        }

        return quads;
    }

    /// <summary>
    /// Rounds and then clamps, so values out of range don't wrap: 0.5 gives 128, 1.2 gives 306 and
    /// so 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static uint[] ReadTextures(BinaryReader r)
    {
        var textures = new uint[r.ReadInt32()];
        for (var i = 0; i < textures.Length; i++)
        {
            var tw = r.ReadInt32();
            var th = r.ReadInt32();
            var point = r.ReadBoolean();
            // Pixels come after their own byte count, which is read as part of this call's
            // arguments.
            textures[i] = LoadTexture(tw, th, r.ReadBytes(r.ReadInt32()), point);
        }

        return textures;
    }

    /// <summary>
    /// Uploads four bytes per pixel with a single mip level. GL reads width * height * 4 bytes
    /// through the pointer, so the array must hold that many.
    /// </summary>
    private static uint LoadTexture(int width, int height, byte[] pixels, bool point)
    {
        uint id;
        fixed (byte* p = pixels)
            id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var filter = point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        return id;
    }

    /// <summary>
    /// Draws the full quad with one program from source into target, or into whatever viewport the
    /// caller has set when target is null.
    /// </summary>
    private static void Pass(uint source, RenderTexture2D? target, uint program, PassMaterial? material, int w, int h, uint[] textures,
        Func<uint, ShaderProperty, int> loc, uint quad)
    {
        // The batch is empty here: a target's begin draws it, and before the last pass the caller has.
        if (target is { } t)
            RaylibApi.BeginTextureMode(t);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // Without blending the pass replaces the pixels whatever alpha it writes. Blending and
        // culling are turned on again at the end, but depth testing stays off.
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(program);
        // The quad's corners are already in clip space, so the identity leaves them covering the
        // whole viewport.
        SetMatrix(loc(program, Mvp), Matrix4x4.Identity);
        SetTexture(loc(program, Texture0), 0, source);
        SetVector2(loc(program, ScreenSize), new Vector2(w, h));
        SetVector4(loc(program, ColDiffuse), Vector4.One);
        if (material is not null)
            SetMaterial(program, material, textures, loc);
        Rlgl.EnableVertexArray(quad);
        Rlgl.DrawVertexArray(0, 6);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        if (target is not null)
            RaylibApi.EndTextureMode();
    }

    private static void SetMaterial(uint program, PassMaterial m, uint[] textures, Func<uint, ShaderProperty, int> loc)
    {
        foreach (var (name, value) in m.Floats)
            SetFloat(loc(program, name), value);
        foreach (var (name, value) in m.Vectors)
            SetVector4(loc(program, name), value);
        // Unit 0 belongs to texture0. A texture that is skipped takes no unit: if the second of
        // three is missing from the program, the others get units 1 and 2.
        var unit = 1;
        foreach (var (name, texture) in m.Textures)
        {
            var l = loc(program, name);
            if (l < 0 || texture < 0)
                continue;
            SetTexture(l, unit++, textures[texture]);
        }
    }

    /// <summary>
    /// Reads one mesh and uploads it at once, so a current GL context is needed. The reads must
    /// stay in this order, as the stream has no markers to find the next field by.
    /// </summary>
    private static Draw ReadDraw(BinaryReader r)
    {
        var shader = r.ReadString();
        var blended = r.ReadBoolean();
        var unsnapped = r.ReadBoolean();
        var model = ReadMatrix(r);
        // Worked out once at loading, as the model matrix doesn't change between frames.
        var normal = GlMath.NormalMatrix(model);
        var color = ReadVector4(r);
        var main = r.ReadInt32();
        var material = ReadMaterial(r);
        var indexed = r.ReadBoolean();
        var count = r.ReadInt32();
        // The vertices held in the file, which for an indexed mesh may differ from count, the
        // number of indices.
        var stored = r.ReadInt32();
        var positions = new Vector3[stored];
        var uvs = new Vector2[stored];
        var normals = new Vector3[stored];
        var colors = new Vector4[stored];
        for (var i = 0; i < stored; i++)
        {
            positions[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            uvs[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
            normals[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            colors[i] = ReadVector4(r);
        }

        var shorts = new ushort[indexed ? count : 0];
        for (var i = 0; i < shorts.Length; i++)
            shorts[i] = r.ReadUInt16();
        // The vertex array remembers the attribute buffers and the element buffer bound while it
        // is enabled, so the uploads below must happen before it is disabled. A frame then binds
        // just this one object.
        var vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (Vector3* p = positions)
            Attribute(0, p, stored * sizeof(Vector3), 3);
        fixed (Vector2* p = uvs)
            Attribute(1, p, stored * sizeof(Vector2), 2);
        fixed (Vector3* p = normals)
            Attribute(2, p, stored * sizeof(Vector3), 3);
        fixed (Vector4* p = colors)
            Attribute(3, p, stored * sizeof(Vector4), 4);
        if (indexed)
        {
            fixed (ushort* p = shorts)
                Rlgl.LoadVertexBufferElement(p, Math.Max(count * sizeof(ushort), 1), false);
        }

        Rlgl.DisableVertexArray();
        // Starting from the reversed extremes, the first vertex sets both bounds. A mesh without
        // vertices gets a zero box, not an inverted one.
        var min = stored > 0 ? new Vector3(float.MaxValue) : Vector3.Zero;
        var max = stored > 0 ? new Vector3(float.MinValue) : Vector3.Zero;
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return new Draw(shader, blended, unsnapped, model, normal, color, main, material, vao, count, indexed, min, max);
    }

    /// <summary>
    /// Two triangles over clip space from -1 to 1, six vertices without indices, matching the count
    /// of 6 in Pass. V is 0 at the bottom, as GL stores render targets, so a pass doesn't flip the
    /// picture. White colours and a normal are there for shaders that read them.
    /// </summary>
    private static uint Quad6()
    {
        Vector3[] positions = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, -1, 0), new(1, 1, 0), new(-1, 1, 0)];
        Vector2[] uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 0), new(1, 1), new(0, 1)];
        var colors = Enumerable.Repeat(Vector4.One, 6).ToArray();
        var normals = Enumerable.Repeat(Vector3.UnitZ, 6).ToArray();
        var vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (Vector3* p = positions)
            Attribute(0, p, 6 * sizeof(Vector3), 3);
        fixed (Vector2* p = uvs)
            Attribute(1, p, 6 * sizeof(Vector2), 2);
        fixed (Vector3* p = normals)
            Attribute(2, p, 6 * sizeof(Vector3), 3);
        fixed (Vector4* p = colors)
            Attribute(3, p, 6 * sizeof(Vector4), 4);
        Rlgl.DisableVertexArray();
        return vao;
    }

    /// <summary>
    /// LoadVertexBuffer leaves its buffer bound and SetVertexAttribute points the location at it,
    /// so the two must stay together. Locations 0 to 3 are raylib's usual ones for position,
    /// texture coordinate, normal and colour. An empty array pins to a null pointer; the size of at
    /// least 1 then reserves a byte without reading any.
    /// </summary>
    private static void Attribute(uint location, void* data, int bytes, int components)
    {
        Rlgl.LoadVertexBuffer(data, Math.Max(bytes, 1), false);
        Rlgl.SetVertexAttribute(location, components, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
    }

    private static uint Compile(string vertex, string fragment)
    {
        // The native call takes C strings, so the terminating zero is added by hand.
        var vs = Encoding.UTF8.GetBytes(vertex + "\0");
        var fs = Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            return Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
    }

    /// <summary>
    /// Three lists, each after its own count: floats, vectors, textures. In each pair the name is
    /// read before the value, as tuple items are evaluated in order.
    /// </summary>
    private static PassMaterial ReadMaterial(BinaryReader r)
    {
        var floats = ReadNamed(r);
        var vectors = new List<(ShaderProperty, Vector4)>();
        var n = r.ReadInt32();
        for (var i = 0; i < n; i++)
            vectors.Add((ShaderProperty.Of(r.ReadString()), ReadVector4(r)));
        var textures = new List<(ShaderProperty, int)>();
        n = r.ReadInt32();
        for (var i = 0; i < n; i++)
            textures.Add((ShaderProperty.Of(r.ReadString()), r.ReadInt32()));
        return new PassMaterial(floats, vectors, textures);
    }

    private static List<(ShaderProperty Name, float Value)> ReadNamed(BinaryReader r)
    {
        var n = r.ReadInt32();
        var list = new List<(ShaderProperty, float)>(n);
        for (var i = 0; i < n; i++)
            list.Add((ShaderProperty.Of(r.ReadString()), r.ReadSingle()));
        return list;
    }

    private static Matrix4x4 ReadMatrix(BinaryReader r)
    {
        var m = default(Matrix4x4);
        for (var row = 0; row < 4; row++)
        {
            // Stored row by row, in the layout System.Numerics uses; SetMatrix transposes only on
            // the way to GL.
            for (var c = 0; c < 4; c++)
                m[row, c] = r.ReadSingle();
        }

        return m;
    }

    private static Vector3 ReadVector3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static Vector4 ReadVector4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    // The same calls the game's backend makes (matrices as row vectors, transposed for GL).
    private static void SetMatrix(int location, Matrix4x4 m)
    {
        // A negative location means the program has no such uniform, for instance because the
        // compiler dropped it as unused. This and the setters below then do nothing, so callers
        // can set the full list on any program.
        if (location >= 0)
            Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(m));
    }

    private static void SetFloat(int location, float value)
    {
        // The parameter is a local on the stack, so its address can be taken without pinning.
        if (location >= 0)
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
    }

    private static void SetInt(int location, int value)
    {
        if (location >= 0)
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);
    }

    private static void SetVector2(int location, Vector2 value)
    {
        if (location >= 0)
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec2, 1);
    }

    private static void SetVector3(int location, Vector3 value)
    {
        if (location >= 0)
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void SetVector4(int location, Vector4 value)
    {
        if (location >= 0)
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static void SetVector4Array(int location, Vector4[] values, int count)
    {
        // Without lights there is nothing to send; the shader learns that from lightCount.
        // Otherwise count may not exceed the array's length, as it is read through a pointer.
        if (location < 0 || count <= 0)
            return;
        fixed (Vector4* p = values)
            Rlgl.SetUniform(location, p, (int)ShaderUniformDataType.Vec4, count);
    }

    private static void SetTexture(int location, int unit, uint texture)
    {
        if (location < 0)
            return;
        // Binds the texture to the unit and gives the sampler that unit's number, not the
        // texture's id. The unit stays active afterwards, so callers return to unit 0 before
        // raylib's batch draws.
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(texture);
        Rlgl.SetUniform(location, &unit, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>
    /// The attribute names are raylib's own, which it ties to the locations Attribute fills.
    /// </summary>
    private const string BlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Copies the source unchanged. The point filter on the targets makes an enlarged copy show
    /// hard pixel edges.
    /// </summary>
    private const string BlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;
}
