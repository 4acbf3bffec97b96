using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Stillroom.Bench;

/// <summary>
/// The bare program: a raylib window and a loop, no engine and no game. It draws the room's exported meshes with
/// the game's shaders into the look's raster, runs the grade and the colour pass there and enlarges the picture
/// point sampled, the same passes the game makes, and times its frames.
/// </summary>
internal static unsafe class BareRoom
{
    private sealed record Draw(string Shader, bool Blended, bool Unsnapped, Matrix4x4 Model, Matrix4x4 Normal, Vector4 Color,
        int MainTexture, PassMaterial Material, uint Vao, int Count);

    private sealed record PassMaterial(List<(string Name, float Value)> Floats, List<(string Name, Vector4 Value)> Vectors, List<(string Name, int Texture)> Textures);

    /// <summary>Runs <paramref name="frames"/> timed frames after <paramref name="warmup"/>; or, with frames 0, presents once and exits.</summary>
    public static FrameRecord Run(string exportPath, int width, int height, int warmup, int frames, TextWriter output)
    {
        using var file = File.OpenRead(exportPath);
        using var r = new BinaryReader(file);
        RaylibApi.SetTraceLogLevel(TraceLogLevel.Error);
        RaylibApi.SetConfigFlags(0);
        RaylibApi.InitWindow(width, height, "bare");
        RaylibApi.SetTargetFPS(0);

        var rasterW = r.ReadInt32();
        var rasterH = r.ReadInt32();
        var clear = ReadVector4(r);
        var view = ReadMatrix(r);
        var projection = ReadMatrix(r);
        var cameraPos = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var ambient = ReadVector4(r);
        var lightCount = r.ReadInt32();
        var lightPos = new Vector4[8];
        var lightColor = new Vector4[8];
        for (var i = 0; i < lightCount; i++)
        {
            lightPos[i] = ReadVector4(r);
            lightColor[i] = ReadVector4(r);
        }

        var globals = ReadNamed(r);
        var shaderCount = r.ReadInt32();
        var shaders = new Dictionary<string, uint>();
        for (var i = 0; i < shaderCount; i++)
        {
            var name = r.ReadString();
            var vs = r.ReadString();
            var fs = r.ReadString();
            shaders[name] = Compile(vs, fs);
        }

        var drawCount = r.ReadInt32();
        var draws = new List<Draw>(drawCount);
        for (var i = 0; i < drawCount; i++)
            draws.Add(ReadDraw(r));
        var gradeMaterial = ReadMaterial(r);
        var colorMaterial = ReadMaterial(r);
        var textureCount = r.ReadInt32();
        var textures = new uint[textureCount];
        for (var i = 0; i < textureCount; i++)
        {
            var tw = r.ReadInt32();
            var th = r.ReadInt32();
            var point = r.ReadBoolean();
            var pixels = r.ReadBytes(r.ReadInt32());
            fixed (byte* p = pixels)
                textures[i] = Rlgl.LoadTexture(p, tw, th, PixelFormat.UncompressedR8G8B8A8, 1);
            var filter = point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
            Rlgl.TextureParameters(textures[i], Rlgl.TEXTURE_MIN_FILTER, filter);
            Rlgl.TextureParameters(textures[i], Rlgl.TEXTURE_MAG_FILTER, filter);
        }

        byte[] whitePixel = [255, 255, 255, 255];
        uint white;
        fixed (byte* p = whitePixel)
            white = Rlgl.LoadTexture(p, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);

        var sceneTarget = RaylibApi.LoadRenderTexture(rasterW, rasterH);
        var gradeTarget = RaylibApi.LoadRenderTexture(rasterW, rasterH);
        var colorTarget = RaylibApi.LoadRenderTexture(rasterW, rasterH);
        foreach (var t in new[] { sceneTarget, gradeTarget, colorTarget })
            RaylibApi.SetTextureFilter(t.Texture, TextureFilter.Point);
        var quad = Quad();
        var gradeShader = shaders["Stillroom/NightGrade"];
        var colorShader = shaders["Hidden/KestroColorDepth"];
        var blitShader = Compile(BlitVertex, BlitFragment);
        var locations = new Dictionary<(uint, string), int>();
        int Loc(uint program, string name)
        {
            if (!locations.TryGetValue((program, name), out var l))
            {
                var bytes = Encoding.UTF8.GetBytes(name + "\0");
                fixed (byte* b = bytes)
                    l = Rlgl.GetLocationUniform(program, (sbyte*)b);
                locations[(program, name)] = l;
            }

            return l;
        }

        var record = new FrameRecord(frames);
        var clock = Stopwatch.StartNew();
        var stamped = new HashSet<uint>();
        for (var frame = 0; frame < warmup + Math.Max(frames, 1); frame++)
        {
            var start = clock.Elapsed.TotalSeconds;
            RaylibApi.BeginDrawing();
            RaylibApi.ClearBackground(Raylib_cs.Color.Black);

            // The scene, at the raster.
            RaylibApi.BeginTextureMode(sceneTarget);
            RaylibApi.ClearBackground(new Raylib_cs.Color((byte)(clear.X * 255), (byte)(clear.Y * 255), (byte)(clear.Z * 255), (byte)255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            Rlgl.EnableColorBlend();
            stamped.Clear();
            var depthWrites = true;
            foreach (var d in draws)
            {
                if (d.Blended && depthWrites)
                {
                    Rlgl.DisableDepthMask();
                    depthWrites = false;
                }

                var program = shaders.TryGetValue(d.Shader, out var id) ? id : shaders.Values.First();
                Rlgl.EnableShader(program);
                if (stamped.Add(program))
                {
                    SetMatrix(Loc(program, "matView"), view);
                    SetMatrix(Loc(program, "matProjection"), projection);
                    SetInt(Loc(program, "lightCount"), lightCount);
                    SetVector4Array(Loc(program, "lightPos"), lightPos, lightCount);
                    SetVector4Array(Loc(program, "lightColor"), lightColor, lightCount);
                    SetVector4(Loc(program, "ambient"), ambient);
                    SetVector3(Loc(program, "cameraPos"), cameraPos);
                    SetVector2(Loc(program, "screenSize"), new Vector2(rasterW, rasterH));
                    foreach (var (name, value) in globals)
                        SetFloat(Loc(program, name), value);
                }

                SetMatrix(Loc(program, "mvp"), d.Model * view * projection);
                SetMatrix(Loc(program, "matModel"), d.Model);
                SetMatrix(Loc(program, "matNormal"), d.Normal);
                SetVector4(Loc(program, "colDiffuse"), d.Color);
                SetFloat(Loc(program, "_Unsnapped"), d.Unsnapped ? 1 : 0);
                SetTexture(Loc(program, "texture0"), 0, d.MainTexture >= 0 ? textures[d.MainTexture] : white);
                SetMaterial(program, d.Material, textures, Loc);
                Rlgl.EnableVertexArray(d.Vao);
                Rlgl.DrawVertexArray(0, d.Count);
                Rlgl.DisableVertexArray();
            }

            if (!depthWrites)
                Rlgl.EnableDepthMask();
            Rlgl.DisableShader();
            Rlgl.ActiveTextureSlot(0);
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            RaylibApi.EndTextureMode();

            // The grade and the colour pass at the raster, then the point-sampled enlargement.
            Pass(sceneTarget.Texture.Id, gradeTarget, gradeShader, gradeMaterial, rasterW, rasterH, textures, Loc, quad);
            Pass(gradeTarget.Texture.Id, colorTarget, colorShader, colorMaterial, rasterW, rasterH, textures, Loc, quad);
            Pass(colorTarget.Texture.Id, null, blitShader, null, width, height, textures, Loc, quad);
            RaylibApi.EndDrawing();
            if (frame == 0)
                output.WriteLine("First frame presented");
            if (frame >= warmup && frames > 0)
                record.Add((clock.Elapsed.TotalSeconds - start) * 1000, 0, 0);
        }

        RaylibApi.CloseWindow();
        return record;
    }

    private static void Pass(uint source, RenderTexture2D? target, uint program, PassMaterial? material, int w, int h, uint[] textures,
        Func<uint, string, int> loc, uint quad)
    {
        Rlgl.DrawRenderBatchActive();
        if (target is { } t)
            RaylibApi.BeginTextureMode(t);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(program);
        SetMatrix(loc(program, "mvp"), Matrix4x4.Identity);
        SetTexture(loc(program, "texture0"), 0, source);
        SetVector2(loc(program, "screenSize"), new Vector2(w, h));
        SetVector4(loc(program, "colDiffuse"), Vector4.One);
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

    private static void SetMaterial(uint program, PassMaterial m, uint[] textures, Func<uint, string, int> loc)
    {
        foreach (var (name, value) in m.Floats)
            SetFloat(loc(program, name), value);
        foreach (var (name, value) in m.Vectors)
            SetVector4(loc(program, name), value);
        var unit = 1;
        foreach (var (name, texture) in m.Textures)
        {
            var l = loc(program, name);
            if (l < 0 || texture < 0)
                continue;
            SetTexture(l, unit++, textures[texture]);
        }
    }

    private static Draw ReadDraw(BinaryReader r)
    {
        var shader = r.ReadString();
        var blended = r.ReadBoolean();
        var unsnapped = r.ReadBoolean();
        var model = ReadMatrix(r);
        var normal = ReadMatrix(r);
        var color = ReadVector4(r);
        var main = r.ReadInt32();
        var material = ReadMaterial(r);
        var count = r.ReadInt32();
        var positions = new Vector3[count];
        var uvs = new Vector2[count];
        var normals = new Vector3[count];
        var colors = new Vector4[count];
        for (var i = 0; i < count; i++)
        {
            positions[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            uvs[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
            normals[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            colors[i] = ReadVector4(r);
        }

        var vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (Vector3* p = positions)
            Attribute(0, p, count * sizeof(Vector3), 3);
        fixed (Vector2* p = uvs)
            Attribute(1, p, count * sizeof(Vector2), 2);
        fixed (Vector3* p = normals)
            Attribute(2, p, count * sizeof(Vector3), 3);
        fixed (Vector4* p = colors)
            Attribute(3, p, count * sizeof(Vector4), 4);
        Rlgl.DisableVertexArray();
        return new Draw(shader, blended, unsnapped, model, normal, color, main, material, vao, count);
    }

    private static uint Quad()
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

    private static void Attribute(uint location, void* data, int bytes, int components)
    {
        Rlgl.LoadVertexBuffer(data, Math.Max(bytes, 1), false);
        Rlgl.SetVertexAttribute(location, components, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
    }

    private static uint Compile(string vertex, string fragment)
    {
        var vs = Encoding.UTF8.GetBytes(vertex + "\0");
        var fs = Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            return Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
    }

    private static PassMaterial ReadMaterial(BinaryReader r)
    {
        var floats = ReadNamed(r);
        var vectors = new List<(string, Vector4)>();
        var n = r.ReadInt32();
        for (var i = 0; i < n; i++)
            vectors.Add((r.ReadString(), ReadVector4(r)));
        var textures = new List<(string, int)>();
        n = r.ReadInt32();
        for (var i = 0; i < n; i++)
            textures.Add((r.ReadString(), r.ReadInt32()));
        return new PassMaterial(floats, vectors, textures);
    }

    private static List<(string Name, float Value)> ReadNamed(BinaryReader r)
    {
        var n = r.ReadInt32();
        var list = new List<(string, float)>(n);
        for (var i = 0; i < n; i++)
            list.Add((r.ReadString(), r.ReadSingle()));
        return list;
    }

    private static Matrix4x4 ReadMatrix(BinaryReader r)
    {
        var m = default(Matrix4x4);
        for (var row = 0; row < 4; row++)
        {
            for (var c = 0; c < 4; c++)
                m[row, c] = r.ReadSingle();
        }

        return m;
    }

    private static Vector4 ReadVector4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    // The same calls the game's backend makes (matrices as row vectors, transposed for GL).
    private static void SetMatrix(int location, Matrix4x4 m)
    {
        if (location >= 0)
            Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(m));
    }

    private static void SetFloat(int location, float value)
    {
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
        if (location < 0 || count <= 0)
            return;
        fixed (Vector4* p = values)
            Rlgl.SetUniform(location, p, (int)ShaderUniformDataType.Vec4, count);
    }

    private static void SetTexture(int location, int unit, uint texture)
    {
        if (location < 0)
            return;
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(texture);
        Rlgl.SetUniform(location, &unit, (int)ShaderUniformDataType.Int, 1);
    }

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
