using Stillroom.Engine.Rendering;

namespace Stillroom.Raylib;

/// <summary>The backend's own GLSL 330 shaders, used when the game registers none under these names.</summary>
internal static class BuiltInShaders
{
    public const string Lit = "Stillroom/Lit";
    public const string Unlit = "Stillroom/Unlit";
    public const string Blit = "Stillroom/Blit";

    private const string SceneFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    // Gouraud: light is summed per vertex, as the look the room imitates did.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform int lightCount;
        uniform vec4 lightPos[8];
        uniform vec4 lightColor[8];
        uniform vec4 ambient;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        """ + "\n" + ShaderChunks.VertexLight + "\n" + """
        void main()
        {
            vec3 worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec3 light = vertexLight(worldPos, n);
            fragColor = vec4(vertexColor.rgb * light, vertexColor.a);
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = SceneFragment;

    public const string UnlitVertex = ShaderChunks.PlainVertex;

    public const string UnlitFragment = SceneFragment;

    // A halving copy puts every pixel centre exactly on an edge between two source pixels; with point filtering,
    // rounding then picks one side here and the other there, so some source rows vanish (thin strokes of text with
    // them). A hundredth of a texel's nudge makes every pick the same side; filtered copies cannot see it. The nudge
    // is the same at every pixel, so it is added at the quad's corners: a full-window copy costs a software
    // rasteriser a texture lookup per pixel and nothing more.
    public const string BlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform sampler2D texture0;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord + 0.01 / vec2(textureSize(texture0, 0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string BlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0);
        }
        """;

    public static (string Vertex, string Fragment)? Find(string name) => name switch
    {
        Lit => (LitVertex, LitFragment),
        Unlit => (UnlitVertex, UnlitFragment),
        Blit => (BlitVertex, BlitFragment),
        _ => null,
    };
}
