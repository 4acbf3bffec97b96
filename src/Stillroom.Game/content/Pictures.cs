using Stillroom.Engine.Rendering;

namespace Stillroom.Game.Content;

/// <summary>Textures of the game's own, made in code.</summary>
public static class Pictures
{
    /// <summary>
    /// The folder's own photo, shown when the player's folders give nothing: a grainy, underexposed snapshot of
    /// a dark doorway with a pale shape in it.
    /// </summary>
    public static Texture FolderPhoto(int width = 96, int height = 120, uint seed = 17)
    {
        var pixels = new byte[width * height * 4];
        var state = seed;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var u = (x + 0.5f) / width;
                var v = (y + 0.5f) / height;
                // A lit wall with a dark doorway in the middle, a pale blur standing in it, and a flash vignette.
                var wall = 0.42f - (0.18f * v);
                var inDoor = MathF.Abs(u - 0.5f) < 0.2f && v > 0.18f;
                var tone = inDoor ? 0.06f : wall;
                var head = Dist(u, v, 0.5f, 0.34f, 0.06f, 0.07f);
                var body = Dist(u, v, 0.5f, 0.62f, 0.11f, 0.26f);
                var shape = MathF.Max(Falloff(head), Falloff(body) * 0.8f);
                tone += shape * 0.22f;
                var vignette = 1f - (0.9f * (((u - 0.5f) * (u - 0.5f)) + ((v - 0.45f) * (v - 0.45f))) * 2.2f);
                tone *= Math.Clamp(vignette, 0.1f, 1f);
                state ^= state << 13;
                state ^= state >> 17;
                state ^= state << 5;
                var grain = ((state & 0xFF) / 255f) - 0.5f;
                tone = Math.Clamp(tone + (grain * 0.12f), 0f, 1f);
                var i = ((y * width) + x) * 4;
                // A slight green-yellow cast of an old print.
                pixels[i] = (byte)(tone * 235);
                pixels[i + 1] = (byte)(tone * 240);
                pixels[i + 2] = (byte)(tone * 200);
                pixels[i + 3] = 255;
            }
        }

        return new Texture(width, height, pixels) { Name = "folder-photo", Filter = FilterMode.Point };

        static float Dist(float u, float v, float cu, float cv, float ru, float rv) =>
            MathF.Sqrt((((u - cu) / ru) * ((u - cu) / ru)) + (((v - cv) / rv) * ((v - cv) / rv)));

        static float Falloff(float d) => Math.Clamp(1.4f - d, 0f, 1f);
    }
}
