/*
 * Builds the materials a building is dressed with, from a set of textures painted in code. The
 * textures sit in one static Textures object, made under a lock by whichever comes first, Prepare
 * or a constructor, and shared by the palettes after that. Each palette makes its own Material
 * objects over them, so changing a material touches one palette, while changing a texture would
 * touch them all. For hands out the five surfaces of a floor style; doors, glass, railings, lamps
 * and stairs are plain fields.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Content;
using Duskhall.Engine.Rendering;

/// <summary>The building's materials: procedural textures made once, materials per build.</summary>
public sealed class BuildingPalette
{
    public sealed record StyleMaterials(Material Floor, Material Lower, Material Rail, Material Upper, Material Ceiling);

    private sealed class Textures
    {
        // Painted once and kept in the made-content cache: a later start reads them back.
        private static Texture2D Kept(string name, Func<Texture2D> paint) => MadeContent.Texture("building " + name, paint);

        public readonly Texture2D Tiles = Kept("Tiles", () => TextureGen.FloorTiles(256, 11, 4, new Color(0.62f, 0.6f, 0.56f), new Color(0.36f, 0.35f, 0.33f), new Color(0.2f, 0.2f, 0.19f)));
        public readonly Texture2D Planks = Kept("Planks", () => TextureGen.WoodPlanks(256, 5, 8, new Color(0.45f, 0.3f, 0.2f)));
        public readonly Texture2D DarkPlanks = Kept("DarkPlanks", () => TextureGen.WoodPlanks(256, 17, 6, new Color(0.3f, 0.19f, 0.12f)));
        public readonly Texture2D Carpet = Kept("Carpet", () => TextureGen.Noise(128, 23, new Color(0.22f, 0.05f, 0.06f), new Color(0.36f, 0.1f, 0.1f), 16));
        public readonly Texture2D Concrete = Kept("Concrete", () => TextureGen.Concrete(128, 9, new Color(0.42f, 0.42f, 0.4f)));
        public readonly Texture2D TealConcrete = Kept("TealConcrete", () => TextureGen.Concrete(128, 3, new Color(0.3f, 0.4f, 0.4f)));
        public readonly Texture2D Stripes = Kept("Stripes", () => TextureGen.WallpaperStripes(256, 4, 16, new Color(0.72f, 0.68f, 0.56f), new Color(0.66f, 0.62f, 0.5f)));
        public readonly Texture2D GreenPaper = Kept("GreenPaper", () => TextureGen.WallpaperStripes(256, 8, 10, new Color(0.48f, 0.56f, 0.44f), new Color(0.42f, 0.5f, 0.39f)));
        public readonly Texture2D DarkPaper = Kept("DarkPaper", () => TextureGen.WallpaperStripes(256, 13, 24, new Color(0.36f, 0.14f, 0.16f), new Color(0.3f, 0.11f, 0.13f)));
        public readonly Texture2D CeilingTiles = Kept("CeilingTiles", () => TextureGen.CeilingTiles(256, 3, 2, new Color(0.55f, 0.55f, 0.53f), new Color(0.12f, 0.12f, 0.12f)));
    }

    /// <summary>
    /// Null until the first Prepare or constructor call. Read and set it only while holding Gate,
    /// so that two callers at once cannot both paint the set.
    /// </summary>
    private static Textures? _textures;
    private static readonly object Gate = new();

    private readonly Dictionary<FloorStyle, StyleMaterials> _styles = new();

    public readonly Material DoorFrame, Glass, RailingMetal, LampWarm, LampCold, LampDead, Stairs, Placeholder;

    /// <summary>Makes the building's textures (once per run) ahead of the first palette.</summary>
    internal static void Prepare()
    {
        lock (Gate) _textures ??= new Textures();
    }

    public BuildingPalette()
    {
        // The reference is copied out under the lock, and the rest of the constructor works on the
        // copy without holding it.
        Textures t;
        lock (Gate) t = _textures ??= new Textures();
        static Material M(Texture2D tex, string name, float tiling = 0.5f) => new(Color.White, tex, name) { Tiling = new Vector2(tiling, tiling) };
        // One rail material serves Corridor, Room and Hall, so a change to it shows in all three.
        var rail = new Material(new Color(0.35f, 0.2f, 0.13f), null, "rail");
        // Shared by Corridor and Room. Hall builds its own from the same texture and tiling, with
        // a grey base colour of 0.5 instead of white.
        var ceiling = M(t.CeilingTiles, "ceiling", 0.4f);
        _styles[FloorStyle.Corridor] = new(M(t.Tiles, "corridor floor"), M(t.TealConcrete, "corridor lower wall"), rail, M(t.Stripes, "corridor wallpaper"), ceiling);
        _styles[FloorStyle.Room] = new(M(t.Planks, "room floor"), M(t.DarkPlanks, "room panel"), rail, M(t.GreenPaper, "room wallpaper"), ceiling);
        _styles[FloorStyle.Hall] = new(M(t.Carpet, "hall carpet", 0.7f), M(t.DarkPlanks, "hall panel"), rail, M(t.DarkPaper, "hall wallpaper"),
            new Material(new Color(0.5f, 0.5f, 0.5f), t.CeilingTiles, "hall ceiling") { Tiling = new Vector2(0.4f, 0.4f) });
        // A single material fills four of the five Service slots; only the rail slot differs.
        // Retiling the floor here would therefore retile the walls and ceiling too.
        var concrete = M(t.Concrete, "concrete");
        _styles[FloorStyle.Service] = new(concrete, concrete, new Material(new Color(0.25f, 0.27f, 0.28f), null, "pipe"), concrete, concrete);
        DoorFrame = new Material(new Color(0.5f, 0.47f, 0.42f), null, "door frame");
        // Alpha 0.18 counts only because Transparent is set; DoubleSided keeps the pane visible
        // from both sides of the wall.
        Glass = new Material(new Color(0.45f, 0.55f, 0.65f, 0.18f), null, "glass") { Transparent = true, DoubleSided = true };
        RailingMetal = new Material(new Color(0.3f, 0.3f, 0.32f), null, "railing");
        // Unlit, so a burning lamp keeps its full colour however dark the scene is; LampDead below
        // stays lit and darkens with its surroundings.
        LampWarm = new Material(new Color(1f, 0.86f, 0.64f), null, "lamp warm") { Unlit = true };
        LampCold = new Material(new Color(0.78f, 0.88f, 1f), null, "lamp cold") { Unlit = true };
        LampDead = new Material(new Color(0.16f, 0.16f, 0.15f), null, "lamp dead");
        // Same texture as the Service concrete but a separate material, so either can be changed
        // alone.
        Stairs = M(t.Concrete, "stairs");
        Placeholder = new Material(new Color(0.3f, 0.22f, 0.16f), t.DarkPlanks, "placeholder door");
    }

    /// <summary>
    /// The constructor fills an entry for all four styles; a style added to the enum without one
    /// makes this throw KeyNotFoundException.
    /// </summary>
    public StyleMaterials For(FloorStyle style) => _styles[style];

    public static readonly Color Warm = new(1f, 0.78f, 0.5f);
    public static readonly Color Cold = new(0.62f, 0.78f, 1f);
}
