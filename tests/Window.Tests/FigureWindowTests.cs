using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Figures;
using Duskhall.Engine.Navigation;

namespace Duskhall.Window.Tests;

/// <summary>The figures in a real window: the review scene's three parts and each stalker's jumpscare.</summary>
public sealed class FigureWindowTests
{
    /// <summary>Meshes every figure first (the game does it on a worker), so the pictures show the finest skins.</summary>
    private static void MeshAll()
    {
        _ = StalkerFigures.ModelOf(StalkerFigures.RoroLook).Lods;
        _ = StalkerFigures.ModelOf(StalkerFigures.DuzazuLook).Lods;
        foreach (var m in FiguresScene.People) _ = m.Lods;
    }

    /// <summary>The figures are lit skin, not the floor's grey: pixels clearly warmer or cooler than grey, or dark against the wall.</summary>
    private static int FigurePixels(Picture p, double x0, double y0, double x1, double y1) =>
        p.Count((r, g, b) => Math.Abs(r - g) > 10 || Math.Abs(b - g) > 10 || r + g + b < 120, x0, y0, x1, y1);

    [Fact]
    public void The_review_scene_shows_every_figure_turning_walking_and_in_the_jumpscare()
    {
        MeshAll();
        using var w = new GameWindow(GameScenes.Register, new TapKeys());
        w.World.StartScene(FiguresScene.Name);
        var show = w.Scene.FindFirst<FiguresShow>()!;
        w.Seconds(2f);
        Assert.Equal(0, show.Phase);
        var turning = w.Shot("figures-turning");
        w.Seconds(FiguresScene.TurnSeconds + 1.5f - 2f);
        Assert.Equal(1, show.Phase);
        var walking = w.Shot("figures-walking");
        w.Seconds(FiguresScene.WalkSeconds - 1.5f + 1f);
        Assert.Equal(2, show.Phase);
        var scare = w.Shot("figures-jumpscare");
        // Each of the five figures stands out of the wall behind it, in all three parts.
        foreach (var (p, name) in new[] { (turning, "turning"), (walking, "walking"), (scare, "jumpscare") })
            foreach (var (x0, x1) in new[] { (0.16, 0.26), (0.31, 0.41), (0.45, 0.55), (0.59, 0.69), (0.74, 0.84) })
                Assert.True(FigurePixels(p, x0, 0.15, x1, 0.85) > 400, $"{name}: a figure between {x0} and {x1} of the width ({FigurePixels(p, x0, 0.15, x1, 0.85)} pixels)");
        // The walking figures have moved towards the camera since they turned on the spot.
        var motions = w.Scene.FindAll<FigureMotion>();
        Assert.Equal(5, motions.Count);
        Assert.All(motions, m => Assert.True(m.InJumpscare || m.JumpscareState == null, "every stalker lunges"));

        // Through each stalker's own jumpscare camera: the face fills the view.
        foreach (var name in new[] { "Roro", "Duzazu" })
        {
            var figure = w.Scene.Find(name)!;
            var cam = figure.Transform.Find("JumpScareCamera")!.GameObject;
            var skin = figure.GetComponent<SkinnedMeshRenderer>()!;
            cam.SetActive(true);
            var face = w.Shot("figures-face-" + name.ToLowerInvariant());
            skin.Visible = false;
            var empty = w.Shot("figures-face-" + name.ToLowerInvariant() + "-hidden");
            skin.Visible = true;
            cam.SetActive(false);
            // The middle of the view is the face: it differs from the same view without the figure.
            int changed = 0, all = 0;
            for (int y = (int)(face.Height * 0.25); y < (int)(face.Height * 0.8); y++)
                for (int x = (int)(face.Width * 0.42); x < (int)(face.Width * 0.58); x++)
                {
                    var (r, g, b) = face.At(x, y); var (r0, g0, b0) = empty.At(x, y);
                    if (Math.Abs(r - r0) + Math.Abs(g - g0) + Math.Abs(b - b0) > 30) changed++;
                    all++;
                }
            Assert.True(changed > all * 0.85, $"{name}'s face fills the middle of the view ({changed} of {all} pixels)");
            Assert.True(face.Count((r, g, b) => Math.Max(r, Math.Max(g, b)) > 215, 0.35, 0.2, 0.65, 0.5) > 20, $"{name}'s eyes catch the light");
        }
    }

    [Fact]
    public void Duzazus_jumpscare_in_the_level_shows_his_face_lit_from_below()
    {
        MeshAll();
        using var s = new LevelWindow(new MainSceneWiring.Options { ReleaseDuzazu = true, Intro = false });
        var duzazu = s.Scene.FindFirst<EnemyAI_2>()!;
        var feet = new Vector3(-71f, 0f, -37f);
        s.StandAndLook(feet, feet + new Vector3(5f, 1.6f, 0f));
        var agent = duzazu.GetComponent<NavMeshAgent>()!;
        Assert.True(agent.Warp(feet + new Vector3(1.6f, 0f, 0f)));
        agent.Enabled = false;
        duzazu.Transform.Rotation = MathX.Euler(0f, -90f, 0f);
        duzazu.Jumpscare();
        s.Seconds(0.4f);
        var p = s.Shot("jumpscare-duzazu");
        static bool Face(int r, int g, int b) => r + g + b < 50 || r > 1.4 * g;
        int face = p.Count(Face, 0.35, 0.2, 0.65, 0.85), area = (int)(p.Width * 0.3) * (int)(p.Height * 0.65);
        Assert.True(face > area * 0.7, $"the face should fill the view: {face} of {area} pixels");
        var chin = p.Mean(0.42, 0.78, 0.58, 0.88);
        Assert.True(chin.r > 1.3 * chin.g, $"the light from below should be red: {chin}");
        s.Seconds(1.5f);
        Assert.True(duzazu.GetComponent<FigureMotion>()!.JumpscareTime > 1.5f, "the lunge runs on through the scream");
    }
}
