using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Figures;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;

/// <summary>
/// The prize machine's five prizes, as inactive templates: little figures of Roro, Duzazu and
/// Lucifer (toys: nothing in them moves or hunts; the stalkers' are their own figures of the kit,
/// shrunk, standing in the bind pose), the show ticket and the mystery box.
/// </summary>
public static class PrizeFigures
{
    private static GameObject Template(Scene scene, string name, Transform parent)
    {
        var o = scene.CreateObject(name, parent);
        o.SetActive(false);
        return o;
    }

    public static GameObject Roro(Scene scene, Transform parent) => Toy(scene, "Prize_Roro", parent, 0.16f, StalkerFigures.RoroLook, RoroToy.Value);

    public static GameObject Duzazu(Scene scene, Transform parent) => Toy(scene, "Prize_Duzazu", parent, 0.18f, StalkerFigures.DuzazuLook, DuzazuToy.Value);

    /// <summary>Makes the toys' models (once per run) ahead of the first machine.</summary>
    internal static void Prepare()
    {
        _ = LuciferToy.Value;
        _ = RoroToy.Value;
        _ = DuzazuToy.Value;
    }

    private static readonly Lazy<FigureModel> RoroToy = new(() => ToyModel(StalkerFigures.RoroLook));
    private static readonly Lazy<FigureModel> DuzazuToy = new(() => ToyModel(StalkerFigures.DuzazuLook));

    /// <summary>
    /// The stalker's own body and eyes at toy scale: only the coarse grids (a toy a hand high needs
    /// no finer), and no teeth, which would be specks.
    /// </summary>
    private static FigureModel ToyModel(StalkerFigures.Look look)
    {
        var full = StalkerFigures.ModelOf(look);
        var toy = new FigureModel(full.Name + " toy", full.Bones, full.Body) { LodCells = [0.028f, 0.055f], LodDistances = [2f, float.PositiveInfinity] };
        toy.Pieces.AddRange(full.Pieces.Where(p => !p.Name.StartsWith("Teeth", StringComparison.Ordinal)));
        return toy;
    }

    /// <summary>A stalker's figure shrunk to <paramref name="height"/>: skeleton and skin, no motion, no brain.</summary>
    private static GameObject Toy(Scene scene, string name, Transform parent, float height, StalkerFigures.Look look, FigureModel model)
    {
        var o = Template(scene, name, parent);
        var figure = scene.CreateObject("Figure", o);
        figure.Transform.LocalScale = new Vector3(height / look.Proportions.Height);
        var (skin, relief) = StalkerFigures.MaterialOf(look);
        Duskhall.Engine.Figures.Figure.Build(figure, model, skin, relief).Skin.ReliefStrength = 0.5f;
        o.AddComponent(new BoxCollider { Center = new Vector3(0f, height * 0.5f, 0f), Size = new Vector3(height * 0.5f, height, height * 0.3f) });
        return o;
    }

    public static GameObject Lucifer(Scene scene, Transform parent)
    {
        var o = Template(scene, "Prize_Lucifer", parent);
        const float height = 0.15f;
        var model = LuciferToy.Value;
        var figure = scene.CreateObject("Figure", o);
        figure.Transform.LocalScale = new Vector3(height / model.Bones[Humanoid.Head].Position.Y * 0.84f);
        var skin = new Material(Color.White, FigureTextures.Grime(64, 66, 0.1f, new Color(0.4f, 0.05f, 0.04f), new Color(0.5f, 0.1f, 0.1f)), "Lucifer toy skin");
        Duskhall.Engine.Figures.Figure.Build(figure, model, skin);
        o.AddComponent(new BoxCollider { Center = new Vector3(0f, height * 0.5f, 0f), Size = new Vector3(height * 0.5f, height, height * 0.3f) });
        return o;
    }

    /// <summary>Lucifer as a toy of the kit: red skin, black robe, horns, a tail and eyes that glow.</summary>
    private static readonly Lazy<FigureModel> LuciferToy = new(() =>
    {
        var red = new Color(0.6f, 0.08f, 0.06f);
        var h = new Humanoid(new HumanoidProportions { Height = 1.8f, Girth = 1.1f, HeadWidth = 0.17f }, red);
        var robe = new Color(0.08f, 0.05f, 0.05f);
        var hips = h.Pos(Humanoid.Hips);
        h.Add(SdfShape.Cone(h.Pos(Humanoid.Chest) + new Vector3(0, 0.1f, 0), 0.16f, new Vector3(0, 0.08f, 0), 0.26f, Humanoid.Spine, 0.05f) with { Color = robe });
        var c = h.HeadCentre;
        var bone = new Color(0.9f, 0.85f, 0.7f);
        for (int s = -1; s <= 1; s += 2)
            h.Add(SdfShape.Cone(c + new Vector3(s * 0.05f, 0.08f, 0.03f), 0.022f, c + new Vector3(s * 0.1f, 0.2f, 0.0f), 0.004f, Humanoid.Head, 0.01f) with { Color = bone });
        h.Add(SdfShape.Cone(hips + new Vector3(0, -0.05f, -0.12f), 0.025f, hips + new Vector3(0.1f, -0.5f, -0.35f), 0.012f, Humanoid.Hips, 0.02f) with { Color = red });
        var model = new FigureModel("Lucifer toy", h.Bones, h.Body) { LodCells = [0.028f, 0.055f], LodDistances = [2f, float.PositiveInfinity] };
        Face.Add(h, model, new FaceStyle { Skin = red, EyeColor = new Color(1f, 0.9f, 0.2f), EyeGlow = new Color(1f, 0.85f, 0.2f), EyeRadius = 0.016f, Teeth = 0, Lids = false, MouthCurl = 0.015f, Seed = 66 });
        return model;
    });

    /// <summary>The show ticket: a red and gold slip that the player picks up.</summary>
    public static GameObject Ticket(Scene scene, Transform parent)
    {
        var o = Template(scene, "Prize_Ticket", parent);
        var tex = new Texture2D(64, 32) { Repeat = false, PointFilter = true, Name = "ticket" };
        tex.Fill(new Color(0.75f, 0.12f, 0.1f));
        for (int x = 0; x < 64; x++) { tex.SetPixel(x, 1, new Color(0.95f, 0.8f, 0.3f)); tex.SetPixel(x, 30, new Color(0.95f, 0.8f, 0.3f)); }
        PixelFont.Write(tex, 9, 5, "SHOW", new Color(0.98f, 0.88f, 0.4f), 2);
        PixelFont.Write(tex, 10, 21, "ADMIT 1", new Color(0.98f, 0.88f, 0.4f), 1);
        var slip = scene.CreateObject("Slip", o);
        slip.Transform.PlaceLocal(new Vector3(0f, 0.004f, 0f), MathX.Euler(90f, 0f, 0f));
        slip.AddComponent(new MeshRenderer(MeshBuilder.Quad(0.12f, 0.06f), new Material(Color.White, tex) { Emission = new Color(0.1f, 0.03f, 0.02f), DoubleSided = true }));
        o.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.03f, 0f), Size = new Vector3(0.2f, 0.08f, 0.14f) });
        o.AddComponent(InteractablePrefabs.Source3D(ArcadeSounds.Ticket, 8f));
        o.AddComponent(new OutlineHighlight());
        o.AddComponent(new ticketManager());
        return o;
    }

    /// <summary>The rarest prize: a small black box with a question mark that glows.</summary>
    public static GameObject Mystery(Scene scene, Transform parent)
    {
        var o = Template(scene, "Prize_Mystery", parent);
        var tex = new Texture2D(16, 16) { Repeat = false, PointFilter = true, Name = "mystery" };
        tex.Fill(new Color(0.04f, 0.02f, 0.06f));
        PixelFont.Write(tex, 5, 4, "?", new Color(0.7f, 0.3f, 1f));
        var size = new Vector3(0.08f, 0.08f, 0.08f);
        var box = scene.CreateObject("Box", o);
        box.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
        box.AddComponent(new MeshRenderer(MeshBuilder.Box(size, 1f / size.X), new Material(Color.White, tex) { Emission = new Color(0.15f, 0.05f, 0.25f) }));
        o.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.04f, 0f), Size = size });
        return o;
    }
}
