using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;

namespace Stillroom.Game.Render;

/// <summary>
/// The game's GLSL 330 shaders: the room's lit and unlit surfaces, which read the look's global values, the
/// colour-depth pass and the night grade. Registered once at start-up; the backend compiles them on first use.
/// </summary>
public static class RetroShaders
{
    /// <summary>Full-screen shader of the night grade.</summary>
    public const string GradingShader = "Stillroom/NightGrade";

    public static void Register(World world)
    {
        var graphics = world.Graphics;
        graphics.RegisterShader(new ShaderSource(Materials.SurfaceShader, SurfaceVertex(lit: true), SurfaceFragment));
        graphics.RegisterShader(new ShaderSource(Materials.GlowShader, SurfaceVertex(lit: false), SurfaceFragment));
        graphics.RegisterShader(new ShaderSource(Vintora.ColorDepthShader, ShaderChunks.PlainVertex, ColorDepthFragment));
        graphics.RegisterShader(new ShaderSource(GradingShader, ShaderChunks.PlainVertex, GradingFragment));
        graphics.RegisterShader(new ShaderSource(Vintora.GradedColorDepthShader, ShaderChunks.PlainVertex, GradedColorDepthFragment));
    }

    /// <summary>Most lights a surface is lit by (the backend fills lightPos/lightColor up to this).</summary>
    public const int MaxLights = 8;

    // Shared by the lit and unlit surfaces; only the lighting differs.
    //  - Snapping: clip-space x/y are snapped after the divide by w, on a grid of _VertexSnappingDetail steps per
    //    clip unit vertically (so the grid has 2 × detail lines) and as many per pixel horizontally; z and w stay.
    //    In world space the grid is 1/detail world units, around the camera when _CamPos is set (so it travels
    //    with the camera's own snapped steps) and around the origin otherwise. Detail 0 or less: no snapping.
    //  - _Unsnapped (text, HUD, billboards): no snapping, no polygon offset, perspective-correct mapping, so the
    //    terminal's letters neither crawl nor warp and sit in front of the surface they are printed on.
    //  - Per-vertex depth cue: up to _DarkMax darker towards the draw distance (8 units when there is none).
    //  - beyond: 1 at vertices past _DrawDistance, so any polygon touching one is discarded whole.
    //  - Affine values are carried as (value × w, w) and divided per fragment, which undoes the perspective
    //    correction exactly; `noperspective` would be shorter but breaks on clipped polygons in Mesa's rasteriser.
    private static string SurfaceVertex(bool lit) => """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform int lightCount;
        uniform vec4 lightPos[8];
        uniform vec4 lightColor[8];
        uniform vec4 ambient;
        uniform vec3 cameraPos;
        uniform vec2 screenSize;
        uniform float _Unsnapped;

        uniform float _AffineMapping;
        uniform float _DrawDistance;
        uniform float _VertexSnappingDetail;
        uniform float _Offset;
        uniform float _DarkMax;
        uniform float _WorldSpace;
        uniform float _CamPos;

        out vec2 affineTexCoordW;
        out vec4 affineColorW;
        out float affineW;
        out float beyondW;
        out vec2 perspTexCoord;
        out vec4 perspColor;
        """ + "\n\n" + ShaderChunks.VertexLight + "\n\n" + """
        vec4 retroPosition(vec3 worldPos)
        {
            bool snap = _Unsnapped < 0.5 && _VertexSnappingDetail > 0.0;
            vec4 clip;
            if (snap && _WorldSpace > 0.5)
            {
                vec3 origin = _CamPos > 0.5 ? cameraPos : vec3(0.0);
                vec3 rel = floor((worldPos - origin) * _VertexSnappingDetail + 0.5) / _VertexSnappingDetail;
                clip = matProjection * matView * vec4(origin + rel, 1.0);
            }
            else
            {
                clip = mvp * vec4(vertexPosition, 1.0);
                if (snap && clip.w > 0.0001)
                {
                    float aspect = screenSize.y > 0.0 ? screenSize.x / screenSize.y : 1.0;
                    vec2 grid = vec2(_VertexSnappingDetail * aspect, _VertexSnappingDetail);
                    vec2 ndc = floor(clip.xy / clip.w * grid + 0.5) / grid;
                    clip.xy = ndc * clip.w;
                }
            }

            // Polygon offset, pushing the look's surfaces back a little (text drawn unsnapped stays in front). It
            // never pushes a surface inside the far plane past it: with a near clip of a few centimetres, depth is
            // within the offset of 1 from about a hundred metres on, and the sky and the street would be cut away.
            if (_Unsnapped < 0.5)
            {
                float pushed = clip.z + _Offset * (1.0 / 16384.0) * clip.w;
                clip.z = clip.z <= clip.w ? min(pushed, clip.w) : pushed;
            }
            return clip;
        }

        void main()
        {
            vec3 worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            float dist = length((matView * vec4(worldPos, 1.0)).xyz);
            vec4 color = colDiffuse * vertexColor;
        """ + (lit ? """

            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            color.rgb *= vertexLight(worldPos, n);
        """ : "") + """

            float range = _DrawDistance > 0.0 ? _DrawDistance : 8.0;
            color.rgb *= 1.0 - _DarkMax * clamp(dist / range, 0.0, 1.0);
            float beyond = (_DrawDistance > 0.0 && dist > _DrawDistance) ? 1.0 : 0.0;

            vec4 clip = retroPosition(worldPos);
            float w = clip.w;
            affineTexCoordW = vertexTexCoord * w;
            affineColorW = color * w;
            affineW = w;
            beyondW = beyond * w;
            perspTexCoord = vertexTexCoord;
            perspColor = color;
            gl_Position = clip;
        }
        """;

    private const string SurfaceFragment = """
        #version 330
        in vec2 affineTexCoordW;
        in vec4 affineColorW;
        in float affineW;
        in float beyondW;
        in vec2 perspTexCoord;
        in vec4 perspColor;

        uniform sampler2D texture0;
        uniform float _Unsnapped;
        uniform float _AffineMapping;
        uniform float _SubtractFade;

        out vec4 finalColor;

        void main()
        {
            float w = max(affineW, 1e-6);
            if (beyondW / w > 0.0001)
                discard;
            bool affine = _AffineMapping > 0.5 && _Unsnapped < 0.5;
            vec2 uv = affine ? affineTexCoordW / w : perspTexCoord;
            vec4 color = affine ? affineColorW / w : perspColor;
            vec4 c = texture(texture0, uv) * color;
            c.rgb = max(c.rgb - vec3(_SubtractFade), vec3(0.0));
            finalColor = c;
        }
        """;

    // Works on the low-resolution image (texture0, _ResX × _ResY), point sampled, while drawing it larger:
    //  1. scanlines darken every other low-resolution line (columns when _SLDirection is 1);
    //  2. ordered dither: the 4×4 pattern, indexed by the low-resolution pixel, adds (texel − 0.5) colour steps
    //     × _DitherIntensity to pixels no brighter than _DitherThreshold;
    //  3. each channel is cut to 2^_ColorDepth levels (red to _FavorRed times as many), 8 bits or more: no cut.
    private const string ColorDepthChunk = """
        uniform sampler2D _DitherTex;
        uniform float _ColorDepth;
        uniform float _Scanlines;
        uniform float _ScanlineIntensity;
        uniform float _Dithering;
        uniform float _DitherThreshold;
        uniform float _DitherIntensity;
        uniform float _ResX;
        uniform float _ResY;
        uniform float _FavorRed;
        uniform float _SLDirection;

        vec3 colorDepth(vec3 c, vec2 pixel)
        {
            if (_Scanlines > 0.5)
            {
                float line = _SLDirection > 0.5 ? pixel.x : pixel.y;
                if (mod(line, 2.0) >= 1.0)
                    c *= 1.0 - clamp(_ScanlineIntensity, 0.0, 1.0);
            }

            if (_ColorDepth >= 1.0 && _ColorDepth < 8.0)
            {
                float levels = exp2(floor(_ColorDepth));
                vec3 perChannel = vec3(max(2.0, floor(levels * max(_FavorRed, 0.0))), levels, levels);
                vec3 step8 = 256.0 / perChannel;
                vec3 c8 = c * 255.0;
                if (_Dithering > 0.5 && max(c.r, max(c.g, c.b)) <= _DitherThreshold)
                {
                    ivec2 size = max(textureSize(_DitherTex, 0), ivec2(1));
                    ivec2 at = ivec2(mod(pixel, vec2(size)));
                    float offset = texelFetch(_DitherTex, at, 0).r * (255.0 / 256.0) - 0.5;
                    c8 += offset * step8 * _DitherIntensity;
                }

                vec3 q = floor(clamp(c8, 0.0, 255.0) / step8);
                c = q / (perChannel - 1.0);
            }

            return clamp(c, 0.0, 1.0);
        }
        """;

    // The night grade: cooler, a little less saturated, shadows lifted towards blue, a soft vignette (at uv, 0 to 1 over the image).
    private const string GradingChunk = """
        uniform float _Exposure;
        uniform float _Coolness;
        uniform float _Saturation;
        uniform float _Lift;
        uniform float _Vignette;

        vec3 nightGrade(vec3 c, vec2 uv)
        {
            c *= _Exposure;
            float luma = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(vec3(luma), c, _Saturation);
            c *= mix(vec3(1.0), vec3(0.82, 0.94, 1.16), _Coolness);
            vec3 black = _Lift * vec3(0.45, 0.6, 1.0);
            c = black + c * (1.0 - black);
            vec2 d = uv - 0.5;
            float v = smoothstep(0.25, 0.75, length(d) * 1.2);
            c *= 1.0 - _Vignette * v;
            return clamp(c, 0.0, 1.0);
        }
        """;

    private const string FullScreenHead = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        """;

    // The low-resolution pixel this fragment shows.
    private const string RasterPixel = """
            vec2 res = max(vec2(_ResX, _ResY), vec2(1.0));
            vec2 pixel = min(floor(fragTexCoord * res), res - 1.0);
            vec2 uv = (pixel + 0.5) / res;
        """;

    private const string ColorDepthFragment = FullScreenHead + "\n" + ColorDepthChunk + "\n" + """
        void main()
        {
        """ + "\n" + RasterPixel + "\n" + """
            finalColor = vec4(colorDepth(texture(texture0, uv).rgb, pixel), 1.0);
        }
        """;

    private const string GradingFragment = FullScreenHead + "\n" + GradingChunk + "\n" + """
        void main()
        {
            finalColor = vec4(nightGrade(texture(texture0, fragTexCoord).rgb, fragTexCoord), 1.0);
        }
        """;

    // Both passes in one over an image at the raster, as the two give it: the grade at each low-resolution pixel's
    // centre, rounded to the 8 bits per channel of the image the grade would have written, then the colour depth.
    private const string GradedColorDepthFragment = FullScreenHead + "\n" + GradingChunk + "\n" + ColorDepthChunk + "\n" + """
        void main()
        {
        """ + "\n" + RasterPixel + "\n" + """
            vec3 graded = floor(nightGrade(texture(texture0, uv).rgb, uv) * 255.0 + 0.5) / 255.0;
            finalColor = vec4(colorDepth(graded, pixel), 1.0);
        }
        """;
}
