using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Raylib;
using Duskhall.Engine.Rendering;

namespace Duskhall.Window.Tests;

// One class: the tests share the display and run one after another, each with its own window.
public class RendererWindowTests
{
    private static bool Red(int r, int g, int b) => r > 90 && r > 2.5 * g && r > 2.5 * b;
    private static bool Blue(int r, int g, int b) => b > 90 && b > 2 * r && b > 1.5 * g;

    private static void StaticBox(Scene scene, string name, Vector3 at, Vector3 size, Color emission)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent(new MeshRenderer(MeshBuilder.Box(size), new Material(Color.White, null, name) { Emission = emission }, isStatic: true));
    }

    [Fact]
    public void What_the_ceiling_or_the_fog_hides_is_skipped_and_the_picture_stays_the_same()
    {
        using var s = WindowSession.Open();
        // Moving specks and the outline pass would make two frames differ.
        s.Scene.Find("Dust")!.SetActive(false);
        s.Scene.Find("Crate")!.GetComponent<OutlineHighlight>()!.Highlighted = false;
        // A glowing box above the corridor's ceiling, in the view's direction; one in the fog past
        // its end; one just short of it, which must still be drawn.
        StaticBox(s.Scene, "AboveCeiling", new Vector3(0, 5f, 14f), Vector3.One, new Color(1f, 0f, 0f));
        var fog = s.Scene.GetSystem<RenderSettings>();
        StaticBox(s.Scene, "InTheFog", new Vector3(0, 1.5f, 1.2f + fog.FogEnd + 3f), Vector3.One, new Color(1f, 1f, 1f));
        StaticBox(s.Scene, "ShortOfTheFog", new Vector3(0.6f, 0.4f, 1.2f + fog.FogEnd - 3f), new Vector3(0.3f, 0.3f, 0.3f), new Color(1f, 1f, 1f));
        var r = s.Host.Renderer;
        s.Frames(2);
        var culled = s.Shot("culled");
        int occluded = r.ChunksOccluded, fogged = r.ChunksFogged, draws = r.DrawCalls;
        r.OcclusionCulling = false;
        var drawn = s.Shot("not-culled");
        Assert.True(occluded >= 1, "the box above the ceiling was drawn");
        Assert.True(fogged >= 1, "the box past the fog's end was drawn");
        Assert.True(r.DrawCalls > draws, "switching the ceiling's test off drew nothing more");
        Assert.Equal(drawn.Rgba, culled.Rgba);
        // The box short of the fog's end still shows (greyed by the fog, but there).
        s.Scene.Find("ShortOfTheFog")!.GetComponent<MeshRenderer>()!.Visible = false;
        var without = s.Shot("without-near-box");
        Assert.NotEqual(without.Rgba, drawn.Rgba);
    }

    [Fact]
    public void A_mesh_past_sixteen_bit_indices_goes_up_in_parts_that_keep_every_triangle()
    {
        using var s = WindowSession.Open();
        var b = new MeshBuilder();
        for (int i = 0; i < 20000; i++) b.AddFace(new Vector3(i % 200, i / 200, 0), Vector3.UnitZ, Vector3.UnitY, 0.5f, 0.5f);
        var mesh = b.ToMesh("many quads");
        var parts = GpuResources.Upload(mesh);
        try
        {
            Assert.Equal(2, parts.Length);
            Assert.All(parts, p => Assert.InRange(p.VertexCount, 1, GpuResources.MaxPartVertices));
            Assert.Equal(mesh.TriangleCount, parts.Sum(p => p.TriangleCount));
            // Only the quad cut at the parts' seam has vertices in both.
            Assert.InRange(parts.Sum(p => p.VertexCount), mesh.VertexCount, mesh.VertexCount + 3);
        }
        finally
        {
            foreach (var p in parts) Raylib_cs.Raylib.UnloadMesh(p);
        }
    }

    [Fact]
    public void Corridor_is_drawn_with_the_world_the_right_way_round()
    {
        using var s = WindowSession.Open();
        s.Frames(3);
        var pic = s.Shot("corridor");
        Assert.True(pic.Brightness(0, 0, 1, 1) > 8, "the picture is all black");
        double red = pic.CentreX(Red), blue = pic.CentreX(Blue);
        Assert.True(red > 0.55, $"the red cube at +X should be right of centre, found at {red:0.00}");
        Assert.True(blue < 0.45, $"the blue cube at -X should be left of centre, found at {blue:0.00}");
        // The far end is lost in fog: the middle of the picture's upper half is darker than the lit floor.
        Assert.True(pic.Brightness(0.45, 0.35, 0.55, 0.42) < pic.Brightness(0.3, 0.75, 0.7, 0.95));
    }

    [Fact]
    public void Flashlight_lights_the_floor_where_its_beam_falls()
    {
        using var s = WindowSession.Open();
        var flash = s.Scene.Find("Flashlight")!.GetComponent<Light>()!;
        s.Frames(2);
        var on = s.Shot("flashlight-on");
        flash.Enabled = false;
        var off = s.Shot("flashlight-off");
        double beamOn = on.Brightness(0.35, 0.7, 0.75, 0.95), beamOff = off.Brightness(0.35, 0.7, 0.75, 0.95);
        Assert.True(beamOn > beamOff + 15, $"floor under the beam: {beamOn:0} with the light on, {beamOff:0} off");
        // Switching it back brings the pool back (the light list is rebuilt every frame).
        flash.Enabled = true;
        Assert.True(s.Shot("flashlight-again").Brightness(0.35, 0.7, 0.75, 0.95) > beamOff + 15);
    }

    [Fact]
    public void Outline_is_drawn_only_while_highlighted()
    {
        using var s = WindowSession.Open();
        var outline = s.Scene.Find("Crate")!.GetComponent<OutlineHighlight>()!;
        outline.OutlineColor = new Color(0f, 1f, 0f);
        static bool Green(int r, int g, int b) => g > 200 && r < 80 && b < 80;
        s.Frames(2);
        int lit = s.Shot("outline-on").Count(Green, 0.35, 0.4, 0.65, 0.8);
        outline.Highlighted = false;
        int unlit = s.Shot("outline-off").Count(Green, 0.35, 0.4, 0.65, 0.8);
        Assert.True(lit > 200, $"only {lit} outline pixels around the crate");
        Assert.Equal(0, unlit);
    }

    [Fact]
    public void Resized_window_keeps_the_picture_right()
    {
        using var s = WindowSession.Open(640, 360);
        s.Frames(2);
        s.Host.Resize(900, 300);
        s.Frames(3);
        var pic = s.Shot("resized");
        Assert.Equal((900, 300), (pic.Width, pic.Height));
        Assert.True(pic.Brightness(0, 0, 1, 1) > 8);
        Assert.True(pic.CentreX(Red) > 0.52 && pic.CentreX(Blue) < 0.48, "the cubes moved to the wrong sides after the resize");
        // A wider window shows more, not a stretched picture: the red cube stays square-ish.
        int redPixels = pic.Count(Red);
        Assert.InRange(redPixels, 100, 6000);
    }

    [Fact]
    public void Scaled_view_follows_a_resize_and_fills_the_new_window()
    {
        using var s = WindowSession.Open(640, 360);
        var settings = s.Scene.GetSystem<RenderSettings>();
        settings.RenderScale = 0.6f;
        s.Frames(2);
        s.Host.Resize(900, 300);
        s.Frames(3);
        var scaled = s.Shot("scaled-resized");
        settings.RenderScale = 1f;
        s.Frames(2);
        var full = s.Shot("full-resized");
        Assert.Equal((900, 300), (scaled.Width, scaled.Height));
        // A picture kept at the old window's size would come up stretched: the cubes off their
        // places and out of shape.
        Assert.InRange(scaled.CentreX(Red), full.CentreX(Red) - 0.02, full.CentreX(Red) + 0.02);
        Assert.InRange(scaled.CentreX(Blue), full.CentreX(Blue) - 0.02, full.CentreX(Blue) + 0.02);
        Assert.InRange(scaled.Count(Red), full.Count(Red) * 0.7, full.Count(Red) * 1.3);
        // Every edge of the window is painted as at full size, none left to what was there before.
        foreach (var (x0, y0, x1, y1) in new (double, double, double, double)[] { (0, 0, 1, 0.03), (0, 0.97, 1, 1), (0, 0, 0.02, 1), (0.98, 0, 1, 1) })
        {
            double want = full.Brightness(x0, y0, x1, y1), got = scaled.Brightness(x0, y0, x1, y1);
            Assert.True(Math.Abs(got - want) < want * 0.25 + 3, $"edge ({x0}, {y0})-({x1}, {y1}): {got:0.0} scaled against {want:0.0} at full size");
        }
    }

    [Theory]
    [InlineData(false, 0.6f, float.PositiveInfinity)]
    [InlineData(true, 1f, float.PositiveInfinity)]
    [InlineData(false, 1f, 0.1f)] // a pixel budget under the window's 0.23 megapixels
    public void Lower_resolution_passes_still_draw_the_scene(bool pixelated, float scale, float megapixels)
    {
        using var s = WindowSession.Open();
        var settings = s.Scene.GetSystem<RenderSettings>();
        settings.Pixelated = pixelated;
        settings.PixelHeight = 90;
        settings.RenderScale = scale;
        s.Host.Renderer.PixelBudget = megapixels;
        s.Frames(2);
        var pic = s.Shot(pixelated ? "pixelated" : float.IsFinite(megapixels) ? "budget" : "scaled");
        Assert.Equal((640, 360), (pic.Width, pic.Height));
        Assert.True(pic.CentreX(Red) > 0.55 && pic.CentreX(Blue) < 0.45);
        // The scaled picture covers the whole window, corners included.
        double top = pic.Brightness(0, 0, 1, 0.05), right = pic.Brightness(0.95, 0, 1, 1);
        Assert.True(top > 8 && right > 8, $"the scaled picture left the window's edges unpainted (top {top:0.0}, right {right:0.0})");
        if (pixelated)
        {
            // 90 rows stretched to 360: pixels come in runs of four along each column.
            int same = 0, total = 0;
            for (int x = 0; x < pic.Width; x += 7)
                for (int y = 0; y + 1 < pic.Height; y++) { total++; if (pic.At(x, y) == pic.At(x, y + 1)) same++; }
            Assert.True(same > total * 0.7, $"only {same} of {total} vertical neighbours match");
        }
    }

    [Fact]
    public void Camera_draws_into_a_texture_shown_on_a_screen()
    {
        using var s = WindowSession.Open();
        // A camera looking at the red cube feeds a screen hanging in front of the player.
        var target = new RenderTexture(128, 128);
        var camObj = s.Scene.CreateObject("ScreenCamera");
        camObj.Transform.Position = new System.Numerics.Vector3(0.85f, 1.0f, 3.4f);
        var cam = camObj.AddComponent<Duskhall.Engine.Rendering.Camera>();
        cam.RenderTarget = target;
        cam.FieldOfView = 30f;
        cam.ClearColor = new Color(0, 0, 0);
        var screen = s.Scene.CreateObject("Screen");
        screen.Transform.Position = new System.Numerics.Vector3(-0.4f, 1.45f, 2.2f);
        screen.AddComponent(new MeshRenderer(MeshBuilder.Quad(0.5f, 0.5f), new Material(Color.White) { Unlit = true, LiveTexture = target }));
        s.Frames(2);
        var pic = s.Shot("screen");
        // The screen sits left of centre and shows mostly red.
        int redLeft = pic.Count(Red, 0.1, 0.1, 0.5, 0.6);
        Assert.True(redLeft > 500, $"the screen shows {redLeft} red pixels");
    }

    [Fact]
    public void Second_camera_clearing_depth_only_draws_over_the_first_and_keeps_its_picture()
    {
        using var s = WindowSession.Open();
        var main = s.Scene.FindAll<Duskhall.Engine.Rendering.Camera>().First(c => c.RenderTarget == null);
        var eye = main.Transform;
        const int overlayLayer = 5;
        // A white panel far ahead that only the first camera sees, and a small red box nearer on
        // the same line that only the second sees. The second camera's depth runs to 4 m, so the
        // box lies deeper in it than the panel in the first's: it shows only on emptied depth.
        // Past 4 m the second camera draws nothing, so the panel's rim shows only if its
        // colour was kept.
        var panel = s.Scene.CreateObject("Panel");
        panel.Transform.SetPositionAndRotation(eye.Position + eye.Forward * 7f, eye.Rotation);
        panel.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(1.2f, 1.2f, 0.05f)), new Material(Color.White, null, "Panel") { Emission = Color.White }));
        var box = s.Scene.CreateObject("NearBox");
        box.Layer = overlayLayer;
        box.Transform.SetPositionAndRotation(eye.Position + eye.Forward * 3f, eye.Rotation);
        box.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(0.3f, 0.3f, 0.3f)), new Material(new Color(1f, 0.1f, 0.1f), null, "NearBox") { Emission = new Color(0.8f, 0f, 0f) }));
        main.CullingMask = ~(1 << overlayLayer);
        var overObj = s.Scene.CreateObject("OverlayCamera");
        overObj.Transform.SetPositionAndRotation(eye.Position, eye.Rotation);
        var over = overObj.AddComponent<Duskhall.Engine.Rendering.Camera>();
        over.FieldOfView = main.FieldOfView;
        over.Far = 4f;
        over.Depth = main.Depth + 1;
        over.Clear = CameraClear.DepthOnly;
        over.CullingMask = 1 << overlayLayer;
        s.Frames(2);
        var pic = s.Shot("depth_only_overlay");
        static bool Light(int r, int g, int b) => r > 150 && g > 150 && b > 150;
        int red = pic.Count(Red, 0.49, 0.49, 0.51, 0.51), all = pic.Count((_, _, _) => true, 0.49, 0.49, 0.51, 0.51);
        Assert.True(red > all * 0.8, $"the near box covers {red} of {all} pixels in the middle");
        int rim = pic.Count(Light, 0.48, 0.435, 0.52, 0.45), rimAll = pic.Count((_, _, _) => true, 0.48, 0.435, 0.52, 0.45);
        Assert.True(rim > rimAll * 0.8, $"the panel's rim above the box shows in {rim} of {rimAll} pixels");
    }

    [Fact]
    public void Frame_limit_with_a_screenshot_saves_the_last_frame()
    {
        var world = new World();
        world.Log.WriteToStandardError = false;
        world.Log.MinimumLevel = LogLevel.Debug;
        RenderTestScene.Register(world);
        world.StartScene(RenderTestScene.Name);
        string file = Path.Combine(WindowSession.ShotDirectory, "last-frame.png");
        if (File.Exists(file)) File.Delete(file);
        var opts = new WindowOptions { MaxFrames = 4, ScreenshotPath = file, Width = 480, Height = 270, VSync = false, TargetFps = 0 };
        using var host = new WindowHost(world, opts);
        try { host.Open(); }
        catch (DisplayUnavailableException e)
        {
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(e.Message);
            Assert.Skip(e.Message);
        }
        Assert.Equal(4, host.Run());
        var bytes = File.ReadAllBytes(file);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // raylib's own messages went to the engine's log, not to standard output.
        Assert.Contains(world.Log.Recent, l => l.Contains("raylib:"));
    }
}
