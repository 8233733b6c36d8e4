/*
 * Checks how finger touches become stick, look and key input, and how long subtitles stay up, all
 * in headless worlds. Rig() puts a scripted finger source and the touch controls under test into
 * one combined input and starts an empty scene. A test sets a finger with Down, Move or Up, and
 * nothing is seen until the next host step polls it; results are then read from world.Input or
 * from the controls. The subtitle test builds its own world with a fixed frame length, so that
 * time can be counted in frames.
 */
using System.Numerics;
using Duskhall.Engine.UI;

namespace Duskhall.Engine.Tests.UI;

public class TouchAndSubtitleTests
{
    private sealed class Fingers : IInputSource
    {
        /// <summary>
        /// What the next poll reports for each finger id. An entry stays until its finger has been
        /// reported once as ended or canceled.
        /// </summary>
        public readonly Dictionary<int, (Vector2 pos, TouchPhase phase)> Now = new();
        public void Poll(InputFrame frame, GameTime time)
        {
            // Reporting comes before advancing, so each phase set by a test is seen for one frame.
            // A finger put down and left alone reads Began, Moved, Moved; a lifted one reads Ended
            // once and is then gone.
            foreach (var (id, (p, ph)) in Now) frame.AddTouch(new Touch(id, p, Vector2.Zero, ph));
            // next frame: began becomes moved, ended fingers go away
            foreach (var id in Now.Keys.ToArray())
            {
                var (p, ph) = Now[id];
                if (ph is TouchPhase.Ended or TouchPhase.Canceled) Now.Remove(id);
                else Now[id] = (p, TouchPhase.Moved);
            }
        }
        public void Down(int id, Vector2 p) => Now[id] = (p, TouchPhase.Began);
        public void Move(int id, Vector2 p) => Now[id] = (p, TouchPhase.Moved);
        /// <summary>
        /// Keeps the finger's last position. The finger must be down already, since looking up an
        /// unknown id throws.
        /// </summary>
        public void Up(int id) => Now[id] = (Now[id].pos, TouchPhase.Ended);
    }

    private static (World world, HeadlessHost host, Fingers fingers, TouchControls touch) Rig()
    {
        var fingers = new Fingers();
        var touch = new TouchControls { ScreenSize = new Vector2(1280, 720) };
        // The finger source is listed ahead of the controls that turn its touches into axes and
        // keys.
        var world = new World(new Log { WriteToStandardError = false }, input: new CombinedInput(fingers, touch));
        world.Scenes.Register("s", _ => { });
        var host = new HeadlessHost(world);
        host.Start("s");
        return (world, host, fingers, touch);
    }

    [Fact]
    public void Stick_drives_the_movement_axes_and_lets_go_when_the_finger_lifts()
    {
        var (world, host, fingers, touch) = Rig();
        var input = world.Input;
        Assert.False(touch.Visible);
        var start = new Vector2(200, 550);
        fingers.Down(1, start);
        host.Step();
        Assert.True(touch.Visible);
        Assert.Equal(start, touch.StickCenter); // the base sits where the thumb landed

        fingers.Move(1, start + new Vector2(touch.StickRadius * 2, 0)); // beyond the rim: full right
        host.Step();
        Assert.Equal(1f, input.GetAxis(Input.Horizontal), 3);
        Assert.Equal(0f, input.GetAxis(Input.Vertical), 3);

        // Screen y grows downward, so a negative offset means forward. Half the radius reads as
        // 0.5, so the dead zone is not taken off the travel outside it.
        fingers.Move(1, start + new Vector2(0, -touch.StickRadius * 0.5f)); // up the screen: forward
        host.Step();
        Assert.Equal(0.5f, input.GetAxis(Input.Vertical), 3);

        fingers.Move(1, start + new Vector2(3, 2)); // inside the dead zone
        host.Step();
        Assert.Equal(0f, input.GetAxis(Input.Vertical));

        // Pulls the stick fully left first, so that the zero checked after the lift comes from
        // letting go and not from a stick already at rest.
        fingers.Move(1, start + new Vector2(-touch.StickRadius, 0));
        host.Step();
        fingers.Up(1);
        // This step delivers the Ended phase; the next one is the first frame without the finger.
        host.Step();
        host.Step();
        Assert.Equal(0f, input.GetAxis(Input.Horizontal));
        Assert.False(touch.StickActive);
    }

    [Fact]
    public void Dragging_on_the_right_looks_and_buttons_hold_their_keys()
    {
        var (world, host, fingers, touch) = Rig();
        var input = world.Input;
        fingers.Down(2, new Vector2(800, 200));
        host.Step();
        fingers.Move(2, new Vector2(850, 180));
        host.Step();
        // Fingers passes a zero vector with each touch, so the look movement has to come from the
        // change of position between frames: 50 pixels right and 20 up.
        Assert.Equal(50 * touch.LookSensitivity, input.GetAxis(Input.MouseX), 3);
        Assert.Equal(20 * touch.LookSensitivity, input.GetAxis(Input.MouseY), 3); // up the screen looks up
        // The finger is still reported as Moved here, but at the same position.
        host.Step();
        Assert.Equal(0f, input.GetAxis(Input.MouseX)); // a finger at rest does not turn the view

        // The interaction button: down in the first frame, held while touched, up after.
        fingers.Down(3, touch.Interact.Rect.Center);
        host.Step();
        Assert.True(input.GetKeyDown(KeyCode.E));
        host.Step();
        Assert.True(input.GetKey(KeyCode.E) && !input.GetKeyDown(KeyCode.E));
        Assert.Equal(0f, input.GetAxis(Input.MouseX)); // a button press is not a look drag
        fingers.Up(3);
        host.Step();
        // The frame that reports the lift has passed; the key-up is checked in the frame after it.
        host.Step();
        Assert.True(input.GetKeyUp(KeyCode.E));
        Assert.False(touch.Interact.Pressed);

        // Two thumbs at once: run held while walking.
        fingers.Down(4, touch.Run.Rect.Center);
        fingers.Down(5, new Vector2(200, 550));
        host.Step();
        // 150 pixels up must reach the rim, as the axis is compared with exactly 1.
        fingers.Move(5, new Vector2(200, 400));
        host.Step();
        Assert.True(input.GetKey(KeyCode.LeftShift));
        Assert.Equal(1f, input.GetAxis(Input.Vertical));
    }

    [Fact]
    public void Buttons_stay_large_enough_and_menus_keep_their_touches()
    {
        var (world, host, fingers, touch) = Rig();
        touch.PixelsPerDip = 2f;
        touch.ScreenSize = new Vector2(640, 360); // a small window on a dense screen
        // With two pixels per dip, 96 pixels are 48 dips. The rects are read after both settings
        // are changed, so they must follow the small window too.
        foreach (var b in touch.Buttons) Assert.True(b.Rect.Width >= 96 && b.Rect.Height >= 96, $"{b.Name} is {b.Rect}");
        var keys = touch.Buttons.Select(b => b.Key).ToHashSet();
        Assert.Equal(new HashSet<KeyCode> { KeyCode.E, KeyCode.LeftShift, KeyCode.LeftControl, KeyCode.Space, KeyCode.F, KeyCode.Escape }, keys);

        touch.ScreenSize = new Vector2(1280, 720);
        touch.PixelsPerDip = 1f;
        // The finger at x = 200 would start the stick, as in the other tests, but this callback
        // claims the point for the UI.
        touch.IsOverUi = p => p.X < 300; // a menu button on the left
        fingers.Down(1, new Vector2(200, 550));
        host.Step();
        Assert.False(touch.StickActive);

        touch.Enabled = false;
        fingers.Down(2, touch.JumpButton.Rect.Center);
        host.Step();
        Assert.False(world.Input.GetKey(KeyCode.Space));
        Assert.False(touch.Visible);
    }

    [Fact]
    public void Subtitles_show_one_line_for_its_time_in_real_seconds()
    {
        var world = new World(new Log { WriteToStandardError = false });
        world.Scenes.Register("s", _ => { });
        // Frames of 0.1 seconds: five of them use half of the first line's second.
        var host = new HeadlessHost(world, 0.1f);
        host.Start("s");
        var subs = Subtitles.For(world);
        Assert.Same(subs, Subtitles.For(world));

        subs.Show("Roro", "Who's there?", 1f);
        world.Time.TimeScale = 0; // the pause menu does not hold a spoken line
        host.Run(5);
        Assert.Equal(("Roro", "Who's there?"), (subs.Current!.Speaker, subs.Current.Text));
        subs.Show("Duzazu", "Found you.", 0.5f); // replaces
        // The new line has its own 0.5 seconds: 0.4 have passed after four frames and the fifth
        // ends it. The replaced line does not return, though it had time left.
        host.Run(4);
        Assert.Equal("Duzazu", subs.Current!.Speaker);
        host.Run(1);
        Assert.Null(subs.Current);

        // NaN compares false with every number, so a plain check for zero or less would let it
        // through. Each bad duration shows nothing and logs one warning.
        subs.Show("x", "y", float.NaN);
        subs.Show("x", "y", -1);
        Assert.Null(subs.Current);
        Assert.Equal(2, world.Log.WarningCount);
    }
}
