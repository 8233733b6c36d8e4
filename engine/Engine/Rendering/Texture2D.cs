namespace Duskhall.Engine.Rendering;

/// <summary>
/// A texture made in code or decoded from a file: RGBA8 pixels, row 0 at the top. The renderer
/// uploads it on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; } = "";

    /// <summary>RGBA bytes, Width * Height * 4.</summary>
    public byte[] Pixels { get; }

    /// <summary>Nearest-neighbour sampling (pixel art) instead of smooth.</summary>
    public bool PointFilter { get; set; }

    /// <summary>Tiles when sampled outside 0..1 (level textures) or clamps (sprites, UI).</summary>
    public bool Repeat { get; set; } = true;

    public int Version { get; private set; }

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is out of range");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++) for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    /// <summary>Call after changing pixels so the renderer uploads them again.</summary>
    public void MarkChanged() => Version++;
}

/// <summary>A rectangle of a texture (in pixels), drawn by UI images and 2D sprites.</summary>
public sealed class Sprite
{
    public Texture2D Texture { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; } = "";

    /// <summary>Pixels per world unit for 2D sprites.</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    public Sprite(Texture2D texture) : this(texture, 0, 0, texture.Width, texture.Height) { }

    public Sprite(Texture2D texture, int x, int y, int width, int height)
    {
        Texture = texture;
        X = Math.Clamp(x, 0, texture.Width - 1);
        Y = Math.Clamp(y, 0, texture.Height - 1);
        Width = Math.Clamp(width, 1, texture.Width - X);
        Height = Math.Clamp(height, 1, texture.Height - Y);
    }
}
