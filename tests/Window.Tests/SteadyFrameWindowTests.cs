using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;

namespace Duskhall.Window.Tests;

/// <summary>
/// A frame of a running scene drawn through the window (the 3D view with a mesh that keeps going up
/// to the device again, the interface over it and a subtitle) makes no garbage on the frame loop's thread: a collection in the middle of play is a
/// hitch the player sees.
/// </summary>
public sealed class SteadyFrameWindowTests
{
    /// <summary>Changes its mesh every few frames, so it goes up to the device again and again.</summary>
    private sealed class Reshaped : Component
    {
        public Mesh Mesh = null!;
        private int _frame;

        protected override void Update()
        {
            if (++_frame % 10 == 0) Mesh.MarkChanged();
        }
    }

    [Fact]
    public void Frames_drawn_with_the_interface_and_a_subtitle_allocate_nothing()
    {
        using var s = WindowSession.Open();
        var hud = s.Scene.CreateObject("Hud");
        hud.AddComponent(new Canvas());
        GameObject At(string name, float x, float y, float w, float h)
        {
            var o = s.Scene.CreateObject(name, hud);
            o.AddComponent(UiRect.Anchored(Vector2.Zero, new Vector2(x, y), new Vector2(w, h)));
            return o;
        }
        // A paragraph broken to its width, a label of two lines, a picture and a half-filled bar.
        At("Note", 40, 40, 420, 300).AddComponent(new Text
        {
            Value = "The lights on the upper floor went out an hour ago and nobody has come up to see why.",
            FontSize = 30f, Wrap = true,
        });
        At("Label", 40, 400, 600, 120).AddComponent(new Text { Value = "E  Open\nLocked", FontSize = 32f, Wrap = false });
        var picture = new Texture2D(16, 16);
        At("Picture", 1500, 40, 200, 200).AddComponent(new Image { Sprite = new Sprite(picture) });
        At("Bar", 1500, 300, 300, 30).AddComponent(new Image { Type = ImageType.Filled, FillAmount = 0.5f });
        // A box in view whose mesh keeps changing: each change unloads it and loads it again.
        var box = s.Scene.CreateObject("Box");
        box.Transform.Position = new Vector3(0.4f, 1.2f, 3f);
        var mesh = MeshBuilder.Box(new Vector3(0.3f, 0.3f, 0.3f));
        box.AddComponent(new MeshRenderer(mesh, new Material(Color.White, null, "box") { Emission = new Color(1f, 0f, 0f) }));
        box.AddComponent(new Reshaped { Mesh = mesh });
        var subtitles = Subtitles.For(s.World);
        subtitles.Show("Tom", "Keep to the corridor and do not open the doors on the left, whatever you hear behind them.", 1000f);

        // Every path taken and every kept list at its size, past the renderer's first purge of what it stopped drawing.
        s.Frames(400);
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Frames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotNull(subtitles.Current);
        Assert.True(mesh.Version >= 50, $"the box's mesh changed {mesh.Version} times");
        Assert.True(s.Host.Renderer.DrawCalls > 0, "the view drew nothing");
        Assert.Equal(0, allocated);
    }
}
