using System.Numerics;
using Duskhall.Engine.UI;

namespace Duskhall.Engine.Tests.UI;

/// <summary>Input set by the test for the next frame: held keys, the pointer, touches, typed text.</summary>
internal sealed class TestInput : IInputSource
{
    public readonly HashSet<KeyCode> Held = new();
    public readonly List<Touch> Touches = new();
    public Vector2 Pointer;
    public string Typed = "";
    public List<IInputSource> After = new();

    public void Poll(InputFrame frame, GameTime time)
    {
        foreach (var k in Held) frame.Hold(k);
        foreach (var t in Touches) frame.AddTouch(t);
        foreach (var c in Typed) frame.Type(c);
        frame.PointerPosition = Pointer;
        Typed = "";
        foreach (var s in After) s.Poll(frame, time);
    }
}

/// <summary>A scene with one 1920x1080 canvas on a 1920x1080 screen (one reference pixel per pixel) and helpers to press keys and click.</summary>
internal sealed class UiRig
{
    public readonly TestInput In = new();
    public readonly World World;
    public readonly HeadlessHost Host;
    public Scene Scene = null!;
    public GameObject Root = null!;
    public Canvas Canvas = null!;
    public UiSystem Ui = null!;

    public UiRig(Action<UiRig>? build = null, Vector2? screen = null)
    {
        World = new World(new Log { WriteToStandardError = false }, input: In);
        World.Scenes.Register("ui", s =>
        {
            Scene = s;
            Root = s.CreateObject("Canvas");
            Canvas = Root.AddComponent<Canvas>();
            build?.Invoke(this);
        });
        Host = new HeadlessHost(World);
        Host.Start("ui");
        Ui = Scene.GetSystem<UiSystem>();
        Ui.ScreenSize = screen ?? new Vector2(1920, 1080);
        Host.Step();
    }

    /// <summary>An object under a parent (the canvas by default) with a fixed rectangle whose top-left corner is at (x, y) of the parent.</summary>
    public GameObject At(string name, float x, float y, float w, float h, GameObject? parent = null)
    {
        var o = Scene.CreateObject(name, parent ?? Root);
        o.AddComponent(UiRect.Anchored(Vector2.Zero, new Vector2(x, y), new Vector2(w, h)));
        return o;
    }

    public Button Button(string name, float x, float y, float w = 200, float h = 80, GameObject? parent = null)
    {
        var o = At(name, x, y, w, h, parent);
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    public void Step(int n = 1) { for (int i = 0; i < n; i++) Host.Step(); }

    /// <summary>Holds a key for one frame and lets it go the next.</summary>
    public void Tap(KeyCode key)
    {
        In.Held.Add(key);
        Step();
        In.Held.Remove(key);
        Step();
    }

    public void MouseDown(Vector2 p) { In.Pointer = p; In.Held.Add(KeyCode.Mouse0); Step(); }
    public void MouseMove(Vector2 p) { In.Pointer = p; Step(); }
    public void MouseUp(Vector2 p) { In.Pointer = p; In.Held.Remove(KeyCode.Mouse0); Step(); }
    public void Click(Vector2 p) { MouseDown(p); MouseUp(p); }
    public void Click(float x, float y) => Click(new Vector2(x, y));
}
