using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Rendering;

/// <summary>Notes and wall scrawls that carry a message (a door code) written in the level.</summary>
public static class NotePrefab
{
    private static readonly Color Paper = new(0.86f, 0.82f, 0.7f);
    private static readonly Color Ink = new(0.08f, 0.07f, 0.12f);
    private static readonly Color Blood = new(0.45f, 0.04f, 0.03f);

    /// <summary>
    /// A sheet of paper pinned at the position, its written side facing against the object's forward
    /// axis (place it on a wall with its forward pointing into the wall).
    /// </summary>
    public static GameObject Note(Scene scene, string name, string text, Vector3 position, float yaw, Transform? parent = null)
    {
        var lines = text.Split('\n');
        int cols = Math.Max(1, lines.Max(l => l.Length));
        int scale = 4;
        int w = Math.Clamp(PixelFont.Measure(new string('M', cols), scale) + 24, 64, 1024);
        int h = Math.Clamp(lines.Length * (PixelFont.GlyphHeight + 2) * scale + 24, 48, 1024);
        var tex = new Texture2D(w, h) { Repeat = false, Name = name + "-paper" };
        var noise = TextureGen.Noise(64, name.Length, Paper * 0.92f, Paper, 6);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                tex.SetPixel(x, y, noise.GetPixel(x % 64, y % 64));
        PixelFont.Write(tex, 12, 12, text, Ink, scale, jitterSeed: 11);
        float metresPerPixel = 0.0012f;
        return Sheet(scene, name, tex, position, yaw, w * metresPerPixel, h * metresPerPixel, parent);
    }

    /// <summary>Large letters daubed straight onto a wall.</summary>
    public static GameObject Scrawl(Scene scene, string name, string text, Vector3 position, float yaw, float height = 0.5f, Transform? parent = null)
    {
        int scale = 6;
        var lines = text.Split('\n');
        int w = Math.Clamp(PixelFont.Measure(new string('M', Math.Max(1, lines.Max(l => l.Length))), scale) + 12, 32, 2048);
        int h = Math.Clamp(lines.Length * (PixelFont.GlyphHeight + 2) * scale + 12, 32, 1024);
        var tex = new Texture2D(w, h) { Repeat = false, Name = name + "-scrawl" };
        PixelFont.Write(tex, 6, 6, text, Blood, scale, jitterSeed: 7);
        var o = Sheet(scene, name, tex, position, yaw, height * w / h, height, parent);
        o.GetComponent<MeshRenderer>()!.Material!.Transparent = true;
        return o;
    }

    private static GameObject Sheet(Scene scene, string name, Texture2D tex, Vector3 position, float yaw, float width, float height, Transform? parent)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = MathX.Euler(0f, yaw, 0f);
        o.AddComponent(new MeshRenderer(MeshBuilder.Quad(width, height), new Material(Color.White, tex, name)));
        return o;
    }
}
