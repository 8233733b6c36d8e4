using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Rendering;

namespace Duskhall.Window.Tests;

/// <summary>A change of scene built on a worker and put on the device behind the old scene's frames.</summary>
public class LoadingWindowTests
{
    /// <summary>A box in front of the camera, one far behind it and a hidden one: three meshes, three pictures.</summary>
    private static void BuildRoom(Scene s)
    {
        var cam = s.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0, 1.5f, 0);
        cam.AddComponent<Camera>().ClearColor = Color.Black;
        s.CreateObject("Lamp").AddComponent<Light>().Range = 30f;
        void Box(string name, Vector3 at, Color tint, bool isStatic, bool visible = true)
        {
            var o = s.CreateObject(name);
            o.Transform.Position = at;
            var mat = new Material(Color.White, TextureGen.Noise(32, name.Length, tint, Color.White), name);
            o.AddComponent(new MeshRenderer(MeshBuilder.Box(Vector3.One), mat, isStatic) { Visible = visible });
        }
        Box("ahead", new Vector3(0, 1.5f, 4f), Color.Red, isStatic: true);
        Box("behind the camera", new Vector3(0, 1.5f, -30f), Color.Blue, isStatic: true);
        Box("hidden till later", new Vector3(2, 1.5f, 4f), Color.Green, isStatic: false, visible: false);
    }

    [Fact]
    public void The_new_scene_comes_in_with_everything_it_draws_already_on_the_device_and_keeps_it()
    {
        using var w = WindowSession.Open();
        w.World.Scenes.Register("Room", BuildRoom);
        w.Frames(2);
        var gpu = w.Host.Renderer.Gpu!;
        w.World.BackgroundLoads = true;
        w.World.LoadScene("Room");
        int loadingFrames = 0;
        while (w.World.CurrentScene!.Name != "Room" && loadingFrames < 100_000)
        {
            w.Frames(1);
            loadingFrames++;
            if (w.World.LoadingScene != null) Thread.Yield();
        }
        Assert.Equal("Room", w.World.CurrentScene!.Name);
        Assert.True(loadingFrames >= 3, $"{loadingFrames} frames: build, preparation, change");
        Assert.Equal(6, w.Host.Renderer.PreparedUploads);
        w.Frames(1);
        // The first frame draws one box; the purge after it keeps what the scene was prepared with.
        Assert.Equal(3, gpu.MeshCount);
        Assert.Equal(3, gpu.TextureCount);
        var shot = w.Shot("loading-room");
        var (r, g, b) = shot.Mean(0.45, 0.45, 0.55, 0.55);
        Assert.True(r > g + 20 && r > b + 20, $"the red box ahead is drawn: {r:0} {g:0} {b:0}");
    }

    [Fact]
    public void A_scene_loaded_again_and_again_keeps_one_device_target_for_its_camera_picture()
    {
        using var w = WindowSession.Open();
        w.World.Scenes.Register("Screen", s =>
        {
            BuildRoom(s);
            var picture = new RenderTexture(64, 48) { Name = "screen" };
            s.CreateObject("ScreenCamera").AddComponent(new Camera { RenderTarget = picture, Depth = -10f });
        });
        for (int load = 0; load < 3; load++)
        {
            w.World.LoadScene("Screen");
            w.Frames(3);
            Assert.Equal("Screen", w.World.CurrentScene!.Name);
            // Every load makes its own picture; the ones of the scenes before it are gone from the device.
            Assert.Equal(1, w.Host.Renderer.Gpu!.TargetCount);
        }
    }
}
