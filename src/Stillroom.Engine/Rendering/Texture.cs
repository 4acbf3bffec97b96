namespace Stillroom.Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>An image in memory (RGBA, 8 bits a channel, rows top to bottom). The backend uploads it on first use.</summary>
public class Texture
{
    public Texture(int width, int height, byte[]? rgba = null)
    {
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
    }

    public string Name { get; set; } = "texture";

    public int Width { get; private set; }

    public int Height { get; private set; }

    public byte[] Pixels { get; private set; }

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    /// <summary>Bumped whenever the pixels change, so the backend knows to upload again.</summary>
    public int Version { get; private set; }

    public object? DeviceHandle { get; set; }

    public void Replace(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Pixels = rgba;
        Version++;
    }

    public void MarkChanged() => Version++;
}
