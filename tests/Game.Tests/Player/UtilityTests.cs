/*
 * Tests four small scene components: the text writer, the light flicker, the pause menu and the
 * collider event. Each test adds its component in the callback PlayerWorld runs while building the
 * scene, and keeps the reference in a local. By the time the constructor returns, the scene has
 * started and run ten frames, so the tests then only feed input or call the component, step, and
 * read the result. The callback runs before the player rig is created, so anything that needs the
 * rig is connected afterwards.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;
using Stridewell;
using TextWriter = Stridewell.TextWriter;

namespace Duskhall.Game.Tests.Player;

public class UtilityTests
{
    [Fact]
    public void TheWriterShowsOneCharacterPerIntervalThenLetsGoAndRestartsOnANewText()
    {
        Text? label = null;
        TextWriter? writer = null;
        var w = new PlayerWorld(s =>
        {
            label = s.CreateObject("Label").AddComponent<Text>();
            writer = s.CreateObject("Writer").AddComponent<TextWriter>();
        });
        writer!.AddWriter("abc", label, 0.1f);
        float start = w.World.Time.Time;
        var shown = new List<(string text, float at)>();
        // 25 frames are 0.5 s, enough for three characters at 0.1 s each.
        for (int i = 0; i < 25; i++)
        {
            w.Step();
            // Only changes are recorded, but the first frame is always taken, so the expected "a"
            // must be showing after a single step.
            if (shown.Count == 0 || shown[^1].text != label!.Value) shown.Add((label!.Value, w.World.Time.Time - start));
        }
        Assert.Equal(["a", "ab", "abc"], shown.Select(x => x.text));
        // The 0.01 s tolerance is smaller than one 0.02 s frame, so the characters must come
        // exactly five frames apart.
        Assert.InRange(shown[1].at - shown[0].at, 0.09f, 0.11f);
        Assert.InRange(shown[2].at - shown[1].at, 0.09f, 0.11f);
        Assert.Contains(w.World.Log.Recent, l => l.Contains("DialogEnd"));
        // Finishing drops the label but leaves Index at the text's length.
        Assert.Null(writer.TextElement);
        Assert.Equal(3, writer.Index);

        // A new text while writing starts again from its first character.
        writer.AddWriter("wxyz", label, 0.1f);
        // Stops part-way: at 0.1 s per character, "wxyz" cannot be complete after 0.12 s.
        w.Seconds(0.12f);
        string before = label!.Value;
        writer.AddWriter("hello", label, 0.1f);
        // Stops on the first frame the label differs, so the "h" below shows that the old
        // characters were dropped and not added to.
        w.RunUntil(() => label.Value != before, "the new text shows");
        Assert.Equal("h", label.Value);

        // An empty text finishes at once and shows nothing.
        writer.AddWriter("", label, 0.1f);
        // Read without a step, so AddWriter itself has to finish an empty text.
        Assert.Null(writer.TextElement);
        Assert.Equal("", label.Value);
    }

    [Fact]
    public void TheWriterRevealsSeveralCharactersInAFrameShorterThanTheInterval()
    {
        Text? label = null;
        TextWriter? writer = null;
        var w = new PlayerWorld(s =>
        {
            label = s.CreateObject("Label").AddComponent<Text>();
            writer = s.CreateObject("Writer").AddComponent<TextWriter>();
        });
        // At 0.005 s per character a 0.02 s frame owes four characters; the second frame owes
        // eight in all, and the text must end cleanly at six.
        writer!.AddWriter("abcdef", label, 0.005f);
        w.Step();
        Assert.True(label!.Value.Length >= 4);
        w.Step();
        Assert.Equal("abcdef", label.Value);
    }

    [Fact]
    public void AFlickerStaysBetweenBaseLessDepthAndBaseAndNeverBelowZero()
    {
        Light? deep = null, normal = null;
        var w = new PlayerWorld(s =>
        {
            var a = s.CreateObject("Deep");
            deep = a.AddComponent(new Light { Intensity = 0.5f });
            // Depth 2 under a base of 0.5 would reach down to -1.5, so this light exercises the
            // floor at zero. The other one ranges from 1 - 0.5 = 0.5 up to 1.
            a.AddComponent(new LightFlicker { flickerIntensity = 2f });
            var b = s.CreateObject("Normal");
            normal = b.AddComponent(new Light { Intensity = 1f });
            b.AddComponent(new LightFlicker { flickerIntensity = 0.5f });
        });
        float lo = float.MaxValue, hi = float.MinValue, deepLo = float.MaxValue;
        for (int i = 0; i < 300; i++)
        {
            w.Step();
            lo = MathF.Min(lo, normal!.Intensity); hi = MathF.Max(hi, normal.Intensity);
            deepLo = MathF.Min(deepLo, deep!.Intensity);
        }
        // The last condition rejects a light that stays within bounds only because it does not
        // flicker.
        Assert.True(lo >= 0.5f - 1e-5f && hi <= 1f + 1e-5f && hi - lo > 0.1f, $"{lo}..{hi}");
        Assert.True(deepLo >= 0f);
        var flick = normal!.GameObject.GetComponent<LightFlicker>()!;
        // Switching the flicker off holds the last intensity; it does not go back to the base
        // value.
        flick.flicker = false;
        float last = normal.Intensity;
        w.Step(5);
        Assert.Equal(last, normal.Intensity);
    }

    [Fact]
    public void TheMenuPausesFreesTheCursorStopsThePlayerAndItsPanelAnimatesWhilePaused()
    {
        GameObject? panel = null;
        MENU? menu = null;
        var w = new PlayerWorld(s =>
        {
            panel = s.CreateObject("Panel");
            panel.SetActive(false);
            var slide = new AnimationClip("Open").LocalPosition("", AnimationClip.Key(0f, Vector3.Zero), AnimationClip.Key(0.5f, new Vector3(0, 1, 0)));
            var ctl = new AnimatorController().AddBool("START");
            ctl.AddState("Closed").AddState("Opening", slide);
            ctl.AddTransition("Closed", "Opening").WhenTrue("START");
            var ani = s.CreateObject("PanelRoot").AddComponent(new Animator { Controller = ctl });
            menu = s.CreateObject("Menu").AddComponent(new MENU { MenuPanel = panel, ani = ani });
        });
        // Set here because the controller does not exist yet while the callback above runs.
        menu!.Player = w.Controller;
        w.Press(KeyCode.Escape);
        Assert.True(panel!.ActiveSelf);
        Assert.Equal(0f, w.World.Time.TimeScale);
        Assert.False(w.Controller.canMove);
        Assert.Equal(CursorLockMode.None, w.World.Input.CursorLock);
        Assert.True(w.World.Input.CursorVisible);
        // Twenty frames are 0.4 s of the 0.5 s clip, and they count only if the animator ignores
        // the time scale of 0.
        w.Step(20);
        Assert.True(menu.ani!.Transform.LocalPosition.Y > 0.5f, "the panel moves at time scale 0");
        w.Press(KeyCode.Escape);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, w.World.Time.TimeScale);
        Assert.True(w.Controller.canMove);
        Assert.Equal(CursorLockMode.Locked, w.World.Input.CursorLock);
        Assert.False(w.World.Input.CursorVisible);
    }

    [Fact]
    public void AColliderEventRunsItsActionsForTheTagOnlyAndSurvivesOneThatThrows()
    {
        int ran = 0;
        ColliderEvent? ev = null;
        var w = new PlayerWorld(s =>
        {
            var v = PlayerWorld.Solid(s, "Volume", new Vector3(0, 1f, 3f), new Vector3(4, 2, 1), trigger: true);
            ev = v.AddComponent(new ColliderEvent { ObjectTag = "Player" });
            // Added first on purpose: ran can only reach 1 if the list carries on after this one
            // throws.
            ev.Event.Add(() => throw new InvalidOperationException("boom"));
            ev.Event.Add(() => ran++);
            var v2 = PlayerWorld.Solid(s, "OtherVolume", new Vector3(0, 1f, 6f), new Vector3(4, 2, 1), trigger: true);
            // Adds 100 where the tagged volume adds 1, so a run of this action could not hide in
            // the expected total.
            v2.AddComponent(new ColliderEvent()).Event.Add(() => ran += 100);
        });
        w.Hold(KeyCode.W);
        w.Seconds(2.5f);
        Assert.Equal(1, ran);
        Assert.True(w.World.Log.ErrorCount >= 1);
    }
}
