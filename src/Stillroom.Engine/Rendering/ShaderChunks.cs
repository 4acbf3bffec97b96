namespace Stillroom.Engine.Rendering;

/// <summary>GLSL 330 pieces that the backend's own shaders and a game's shaders share, so both light alike.</summary>
public static class ShaderChunks
{
    /// <summary>
    /// A whole vertex shader that only places the vertex (through <c>mvp</c>) and passes <c>fragTexCoord</c> and
    /// <c>fragColor</c> on: unlit meshes, and full-screen passes (the quad the backend's copy draws).
    /// </summary>
    public const string PlainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;

        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// <c>vec3 vertexLight(vec3 worldPos, vec3 n)</c>: ambient plus every light the backend passes, summed at a
    /// vertex (Gouraud). Point lights (<c>lightPos.w</c> 1) fade to nothing at their range (<c>lightColor.a</c>),
    /// squared; directional ones shine from <c>lightPos.xyz</c>. The shader declares <c>lightCount</c>,
    /// <c>lightPos[8]</c>, <c>lightColor[8]</c> and <c>ambient</c> before this piece.
    /// </summary>
    public const string VertexLight = """
        vec3 vertexLight(vec3 worldPos, vec3 n)
        {
            vec3 light = ambient.rgb;
            for (int i = 0; i < 8; i++)
            {
                if (i >= lightCount)
                    break;
                vec3 toLight;
                float fade = 1.0;
                if (lightPos[i].w > 0.5)
                {
                    vec3 d = lightPos[i].xyz - worldPos;
                    float len = length(d);
                    toLight = d / max(len, 0.0001);
                    float f = clamp(1.0 - len / max(lightColor[i].a, 0.0001), 0.0, 1.0);
                    fade = f * f;
                }
                else
                {
                    toLight = normalize(lightPos[i].xyz);
                }

                light += lightColor[i].rgb * max(dot(n, toLight), 0.0) * fade;
            }

            return light;
        }
        """;
}
