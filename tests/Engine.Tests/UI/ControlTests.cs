using System.Numerics;
using Duskhall.Engine.UI;

namespace Duskhall.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void Keys_move_focus_between_buttons_and_press_the_focused_one()
    {
        // a b
        // c d      (and e, hidden behind a panel)
        Button a = null!, b = null!, c = null!, d = null!, e = null!;
        var rig = new UiRig(r =>
        {
            a = r.Button("a", 100, 100); b = r.Button("b", 500, 100);
            c = r.Button("c", 100, 300); d = r.Button("d", 500, 300);
            e = r.Button("e", 900, 100);
            r.At("cover", 850, 50, 400, 300).AddComponent<Panel>();
            r.Canvas.FirstSelected = a;
        });
        var pressed = new List<string>();
        foreach (var x in new[] { a, b, c, d, e }) { var n = x.Name; x.OnClick.AddListener(() => pressed.Add(n)); }

        rig.Tap(KeyCode.Down); // nothing focused: the canvas's first control takes focus
        Assert.Same(a, rig.Ui.Focused);
        rig.Tap(KeyCode.Right);
        Assert.Same(b, rig.Ui.Focused);
        rig.Tap(KeyCode.Right); // e is covered, so focus stays
        Assert.Same(b, rig.Ui.Focused);
        rig.Tap(KeyCode.S);
        Assert.Same(d, rig.Ui.Focused);
        rig.Tap(KeyCode.PadLeft);
        Assert.Same(c, rig.Ui.Focused);
        Assert.Equal(SelectionState.Selected, c.State);
        rig.Tap(KeyCode.Enter);
        rig.Tap(KeyCode.PadSouth);
        Assert.Equal(["c", "c"], pressed);

        // With the cursor locked (in play) keys leave the interface alone.
        rig.World.Input.CursorLock = CursorLockMode.Locked;
        rig.Tap(KeyCode.Space);
        rig.Tap(KeyCode.Up);
        Assert.Equal(2, pressed.Count);
        Assert.Same(c, rig.Ui.Focused);

        // A focused control that is hidden loses the focus.
        rig.World.Input.CursorLock = CursorLockMode.None;
        c.GameObject.SetActive(false);
        rig.Step();
        Assert.Null(rig.Ui.Focused);
    }

    [Fact]
    public void Explicit_neighbours_and_the_stick_move_focus()
    {
        Button a = null!, b = null!;
        var rig = new UiRig(r => { a = r.Button("a", 100, 100); b = r.Button("b", 100, 700); });
        a.Navigation = NavigationMode.Explicit;
        a.SelectOnUp = b; // wraps round
        rig.Ui.Select(a);
        rig.Tap(KeyCode.Up);
        Assert.Same(b, rig.Ui.Focused);
        // the gamepad stick (reported as the "Vertical" axis) steps once per push
        var stick = new AxisSource();
        rig.In.After.Add(stick);
        stick.V = 0.9f; // pushed up and held: one step
        rig.Step(3);
        Assert.Same(a, rig.Ui.Focused);
        stick.V = 0f;
        rig.Step();
        stick.V = -0.9f; // a has no neighbour below: explicit navigation names only the one above
        rig.Step();
        Assert.Same(a, rig.Ui.Focused);
    }

    private sealed class AxisSource : IInputSource
    {
        public float V;
        public void Poll(InputFrame frame, GameTime time) => frame.AddAxis(Input.Vertical, V);
    }

    [Fact]
    public void Slider_follows_a_drag_and_steps_with_keys()
    {
        Slider s = null!;
        var rig = new UiRig(r => s = r.At("slider", 100, 100, 400, 40).AddComponent<Slider>());
        var seen = new List<float>();
        s.OnValueChanged.AddListener(v => seen.Add(v));

        rig.MouseDown(new Vector2(200, 120));
        Assert.Equal(0.25f, s.Value, 4);
        rig.MouseMove(new Vector2(400, 125));
        Assert.Equal(0.75f, s.Value, 4);
        rig.MouseMove(new Vector2(900, 125)); // past the end: clamped
        rig.MouseUp(new Vector2(900, 125));
        Assert.Equal(1f, s.Value);
        Assert.Equal([0.25f, 0.75f, 1f], seen);

        rig.Ui.Select(s);
        rig.Tap(KeyCode.Left);
        Assert.Equal(0.9f, s.Value, 4);
        Assert.Same(s, rig.Ui.Focused); // left and right change the slider rather than moving focus

        seen.Clear();
        s.Value = 0.9f;           // unchanged: no event
        s.SetValueWithoutNotify(0.3f);
        s.Value = float.NaN;      // refused
        Assert.Empty(seen);
        Assert.Equal(0.3f, s.Value);

        s.MinValue = 0; s.MaxValue = 10; s.WholeNumbers = true;
        s.Value = 3.6f;
        Assert.Equal(4f, s.Value);
        rig.Tap(KeyCode.Right);
        Assert.Equal(5f, s.Value);
    }

    [Fact]
    public void Toggle_flips_by_click_and_key_and_reports_each_change()
    {
        Toggle t = null!;
        var rig = new UiRig(r => t = r.At("toggle", 100, 100, 300, 60).AddComponent(new Toggle { Label = "Sound" }));
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(v => seen.Add(v));
        rig.Click(120, 130);
        rig.Ui.Select(t);
        rig.Tap(KeyCode.Space);
        t.IsOn = false; // unchanged
        t.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], seen);
        Assert.True(t.IsOn);
    }

    [Fact]
    public void Dropdown_opens_picks_and_closes()
    {
        Dropdown d = null!;
        Button behind = null!;
        var rig = new UiRig(r =>
        {
            d = r.At("quality", 100, 100, 400, 50).AddComponent(new Dropdown { Options = ["Low", "Medium", "High"] });
            behind = r.Button("behind", 100, 200, 400, 50); // under the open list's second entry
        });
        var seen = new List<int>();
        d.OnValueChanged.AddListener(v => seen.Add(v));
        int behindClicks = 0;
        behind.OnClick.AddListener(() => behindClicks++);

        rig.Click(200, 120);
        Assert.True(d.IsExpanded);
        Assert.Equal(new ScreenRect(100, 200, 400, 50), d.GetItemRect(1));
        rig.Click(200, 220); // the second entry, not the button under it
        Assert.Equal((1, false, 0), (d.Value, d.IsExpanded, behindClicks));

        rig.Click(200, 120);
        rig.Click(1500, 900); // a press elsewhere closes the list and changes nothing
        Assert.False(d.IsExpanded);
        Assert.Equal(1, d.Value);

        rig.Ui.Select(d);
        rig.Tap(KeyCode.Left); // steps the value without opening
        Assert.Equal(0, d.Value);
        rig.Tap(KeyCode.Enter);
        Assert.True(d.IsExpanded);
        rig.Tap(KeyCode.Down);
        rig.Tap(KeyCode.Down);
        rig.Tap(KeyCode.Enter);
        Assert.Equal((2, false), (d.Value, d.IsExpanded));
        Assert.Equal([1, 0, 2], seen);

        d.Value = 99; // clamped to the list
        Assert.Equal(2, d.Value);
    }

    [Fact]
    public void Input_field_takes_typing_within_its_limit_and_content_type()
    {
        InputField f = null!;
        var rig = new UiRig(r => f = r.At("code", 100, 100, 400, 80).AddComponent(new InputField { CharacterLimit = 4, ContentType = InputContentType.IntegerNumber }));
        var ended = new List<string>();
        f.OnEndEdit.AddListener(t => ended.Add(t));

        rig.Click(200, 140);
        Assert.True(f.IsEditing);
        Assert.True(rig.Ui.IsTyping);
        rig.In.Typed = "1a2b345";
        rig.Step();
        Assert.Equal("1234", f.Text);
        rig.Tap(KeyCode.Backspace);
        Assert.Equal("123", f.Text);
        rig.Tap(KeyCode.W); // typing keys do not move focus while editing
        Assert.Same(f, rig.Ui.Focused);
        rig.Tap(KeyCode.Enter);
        Assert.False(f.IsEditing);
        Assert.Equal(["123"], ended);

        // Text set by code is kept whole (the keypad shows "ERROR." in a four-digit field).
        f.Text = "ERROR.";
        Assert.Equal("ERROR.", f.Text);
        f.ActivateInputField();
        f.Type("9");
        Assert.Equal("ERROR.", f.Text);

        // Clicking elsewhere ends the edit too.
        rig.Click(1500, 900);
        Assert.False(f.IsEditing);
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void Copies_of_a_control_keep_their_listeners_apart_and_fill_refuses_nan()
    {
        Button b = null!;
        Image img = null!;
        var rig = new UiRig(r =>
        {
            b = r.Button("b", 100, 100);
            img = r.At("bar", 100, 300, 300, 20).AddComponent(new Image { Type = ImageType.Filled });
        });
        int original = 0, copy = 0;
        b.OnClick.AddListener(() => original++);
        var clone = rig.Scene.Instantiate(b.GameObject, rig.Root.Transform).GetComponent<Button>()!;
        clone.OnClick.AddListener(() => copy++);
        b.Press();
        Assert.Equal((1, 0), (original, copy)); // the copy's own listener stays on the copy
        clone.Press();
        Assert.Equal((2, 1), (original, copy)); // the copy keeps the listeners bound before copying

        img.FillAmount = 1.5f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = float.NaN;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -2f;
        Assert.Equal(0f, img.FillAmount);
    }
}
