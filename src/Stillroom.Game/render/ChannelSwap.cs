/*
 * Turns a camera's image into coarse blocks with rotated colour channels, by shrinking it into a
 * temporary target and drawing that back through a shader. The material refers to the shader by
 * name only, and this class does not register it.
 */
using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;

namespace Stillroom.Game.Render;

/// <summary>A camera pass: the image at a quarter size, point-filtered, copied back with its channels rotated (red reads green).</summary>
public sealed class ChannelSwap : Component
{
    public const string ShaderName = "Test/ChannelSwap";

    /// <summary>Side of the pass's blocks, in window pixels.</summary>
    public const int Block = 4;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main() { fragTexCoord = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The gbr swizzle puts green in red, blue in green and red in blue, so pure red (1, 0, 0)
    /// comes out as blue (0, 0, 1).
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 tint;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).gbr, 1.0) * tint; }
        """;

    private readonly Material material = new(ShaderName);

    protected override bool HandlesCameraImage => true;

    /// <summary>
    /// The fragment shader multiplies by tint, so white leaves the rotated colours unscaled.
    /// </summary>
    protected override void OnCreate() => material.SetVector("tint", Vector4.One);

    protected override void OnCameraImage(RenderImage source, RenderImage destination)
    {
        var graphics = World.Graphics;
        // Integer division drops the remainder: 1366 wide gives 341.
        var small = graphics.Targets.GetTemporary(source.Width / Block, source.Height / Block);
        // Set before the second blit, which samples this target while enlarging it; point sampling
        // keeps the block edges hard.
        small.Filter = FilterMode.Point;
        graphics.Blit(source, small);
        graphics.Blit(small, destination, material);
        graphics.Targets.ReleaseTemporary(small);
    }
}
