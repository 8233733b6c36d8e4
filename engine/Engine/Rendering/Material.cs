using System.Numerics;

namespace Duskhall.Engine.Rendering;

/// <summary>How a surface looks: base colour times texture, lit by the scene's lights unless unlit, plus emission.</summary>
public sealed class Material
{
    public string Name { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }

    /// <summary>A camera's live picture (screens in the level); drawn instead of <see cref="Texture"/> when set.</summary>
    public RenderTexture? LiveTexture { get; set; }

    /// <summary>Light the surface gives off by itself, added after lighting (lamps, glowing screens).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Colour times texture only: no lights, no fog darkening beyond the fog itself.</summary>
    public bool Unlit { get; set; }

    /// <summary>Texture repeats per uv unit (level meshes have uvs in metres).</summary>
    public Vector2 Tiling { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; } = Vector2.Zero;

    /// <summary>Blended by alpha and drawn after the opaque surfaces, far to near.</summary>
    public bool Transparent { get; set; }

    /// <summary>Draws both sides (leaves, cloth, single-sided signs).</summary>
    public bool DoubleSided { get; set; }

    public Material() { }

    public Material(Color color, Texture2D? texture = null, string name = "")
    {
        Color = color;
        Texture = texture;
        Name = name;
    }

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => string.IsNullOrEmpty(Name) ? "Material" : Name;
}

/// <summary>A picture a camera draws into, shown by materials (<see cref="Material.LiveTexture"/>).</summary>
public sealed class RenderTexture
{
    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; } = "";
    public bool PointFilter { get; set; }

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} is out of range");
        Width = width;
        Height = height;
    }
}
