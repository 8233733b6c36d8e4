/*
 * Builds the scenes that follow the level, in code: Register gives the world a build method for
 * each scene name. Each builder starts with Canvas, hangs its pictures and Label texts under it,
 * and ends by adding the component that gives the scene its behaviour. The ending's captions need
 * two parts to agree: an animation clip drives CaptionFade.Alpha while CaptionFade picks the line
 * by its own clock, both working from the same step and start time. CreditRoll moves by scaled
 * time, and TimeScaleReset puts that scale back to normal for the menu.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;
using static Duskhall.Engine.Animation.AnimationClip;

/// <summary>The scenes after the level: "AfterJump", "Ending", "Credit" (and a stand-in "MainMenu" until the menu exists).</summary>
public static class StoryScenes
{
    public static void Register(World world)
    {
        world.Scenes.Register("AfterJump", BuildAfterJump);
        world.Scenes.Register("Ending", BuildEnding);
        world.Scenes.Register("Credit", BuildCredit);
        // A menu that is already registered is kept, so it has to be registered before this method
        // runs for the check to see it.
        if (!world.Scenes.Contains("MainMenu")) world.Scenes.Register("MainMenu", BuildMenuStandIn);
    }

    /// <summary>The credits, top to bottom.</summary>
    public static readonly string[] CreditLines =
    [
        "DUSKHALL", "", "",
        "A first-person horror game", "", "",
        "Design and programming", "The Duskhall team", "",
        "Engine, physics, navigation, animation, audio", "Written for this game in C#", "",
        "Drawing", "Raylib-cs, a binding of raylib", "",
        "Voices", "Rendered with Festival and Flite", "",
        "Sound", "Synthesised by the game itself", "",
        "Font", "DejaVu Sans", "",
        "Roro and Duzazu", "Procedural figures", "", "",
        "Thank you for playing.",
    ];

    public static void BuildAfterJump(Scene s)
    {
        var canvas = Canvas(s);
        var pictureObj = s.CreateObject("Picture", canvas);
        pictureObj.AddComponent(UiRect.Fill());
        var picture = pictureObj.AddComponent(new Image { PreserveAspect = true });
        AfterJumpPicture.Build(s, canvas, picture);
        var loading = Label(s, canvas, "LoadingScreen", "Loading...", 48f, new Vector2(0.5f, 0.9f));
        loading.SetActive(false);
        Fader(s, canvas, startCovered: true);
        s.CreateObject("AfterJumpManager").AddComponent(new AfterJumpManager
        {
            image = Pictures.Aftermath(), ScreenText = picture, LoadingScreen = loading,
        });
    }

    public static void BuildEnding(Scene s)
    {
        var canvas = Canvas(s);
        var bg = s.CreateObject("Dawn", canvas);
        bg.AddComponent(UiRect.Fill());
        bg.AddComponent(new Image { Sprite = Pictures.Dawn() });
        // Captions come and go over the dawn across the ending's 146 seconds.
        string[] captions =
        [
            "The door gives way to cold air.", "Behind you, the hall goes quiet.", "No footsteps follow.",
            "The lights of the town are still far off.", "You walk until the sky turns grey.", "Duskhall keeps its own.",
            "But not you. Not tonight.",
        ];
        var text = Label(s, canvas, "Caption", "", 54f, new Vector2(0.5f, 0.8f)).GetComponent<Text>()!;
        var clip = new AnimationClip("Ending");
        // The captions share the ending less 10 s: with 146 s, each of the seven gets 136 / 7,
        // about 19.4 s. The first starts at 4 s and the last has faded by 139 s.
        float step = (Ending.Length - 10f) / captions.Length;
        var alpha = new List<Keyframe<float>>();
        for (int i = 0; i < captions.Length; i++)
        {
            float t0 = 4f + i * step;
            // Each caption rises for 3 s, holds, and is gone 1 s before the next begins: the first
            // has keys at 4, 7, 19.4 and 22.4 s, and the second starts at 23.4 s. The text changes
            // while the opacity is zero, so the swap is not seen. The step must stay above 7 s, or
            // the two middle keys would change places.
            alpha.Add(Key(t0, 0f)); alpha.Add(Key(t0 + 3f, 1f)); alpha.Add(Key(t0 + step - 4f, 1f)); alpha.Add(Key(t0 + step - 1f, 0f));
        }
        // The path starts from the canvas, where the animator sits, so it must match the label's
        // object name, and the CaptionFade must be on that object.
        clip.Member("Caption", static (CaptionFade c, float v) => c.Alpha = v, alpha.ToArray());
        text.GameObject.AddComponent(new CaptionFade { Lines = captions, Step = step, FirstAt = 4f });
        var ctrl = new AnimatorController { DefaultState = "Ending" };
        ctrl.AddState("Ending", clip, loop: false);
        canvas.AddComponent(new Animator { Controller = ctrl });
        var skip = HoldToSkip.Build(s, canvas);
        Fader(s, canvas, startCovered: true);
        s.CreateObject("Ending").AddComponent(new Ending { skip = skip });
    }

    public static void BuildCredit(Scene s)
    {
        var canvas = Canvas(s);
        var roll = s.CreateObject("Roll", canvas);
        // The roll's top edge is pinned to the bottom edge of the screen, so the text starts just
        // out of sight. At 70 units a line, 29 lines make it 2030 high.
        var rect = roll.AddComponent(UiRect.Anchored(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1600, CreditLines.Length * 70f), new Vector2(0.5f, 0f)));
        roll.AddComponent(new Text { Value = string.Join("\n", CreditLines), FontSize = 48f, Alignment = TextAnchor.UpperCenter, Color = new Color(0.9f, 0.88f, 0.82f) });
        // The roll climbs over the whole credits (100 s of game time) so the last line leaves the top as the menu comes.
        roll.AddComponent(new CreditRoll { Rect = rect, Speed = (1080f + CreditLines.Length * 70f) / Credit.Length });
        Label(s, canvas, "Hint", "Hold any key to speed up", 30f, new Vector2(0.5f, 0.96f));
        s.CreateObject("Credit").AddComponent<Credit>();
    }

    public static void BuildMenuStandIn(Scene s)
    {
        var canvas = Canvas(s);
        Label(s, canvas, "Note", "MAIN MENU\n(the menu is not built yet; this stands in for it)", 48f, new Vector2(0.5f, 0.5f));
        s.CreateObject("TimeReset").AddComponent<TimeScaleReset>();
    }

    // ---------------------------------------------------------------- pieces

    private static GameObject Canvas(Scene s)
    {
        var o = s.CreateObject("Canvas");
        o.AddComponent<Canvas>();
        // The camera's black shows wherever the canvas leaves the screen bare, such as beside a
        // picture that keeps its aspect.
        var cam = s.CreateObject("Camera");
        cam.AddComponent(new Camera { ClearColor = new Color(0, 0, 0) });
        return o;
    }

    private static GameObject Label(Scene s, GameObject parent, string name, string value, float size, Vector2 anchor)
    {
        var o = s.CreateObject(name, parent);
        o.AddComponent(UiRect.Anchored(anchor, Vector2.Zero, new Vector2(1700, 300), new Vector2(0.5f, 0.5f)));
        o.AddComponent(new Text { Value = value, FontSize = size, Alignment = TextAnchor.MiddleCenter, Color = new Color(0.92f, 0.9f, 0.86f), Shadow = true });
        return o;
    }

    /// <summary>The scene's full-screen cover with the states "0to1" and "1to0" (half a second each).</summary>
    public static Fading Fader(Scene s, GameObject canvas, bool startCovered)
    {
        var o = s.CreateObject("Fader", canvas);
        o.AddComponent(UiRect.Fill());
        // The starting opacity matches the first key of the default state, so the cover is right
        // even before the animator has run. It lets the pointer through because it spans the whole
        // canvas, even when clear.
        o.AddComponent(new Image { Color = new Color(0, 0, 0, startCovered ? 1f : 0f), RaycastTarget = false });
        // No transitions join the states, so after the default one a change has to be asked for by
        // state name. Renaming a state breaks whoever plays it.
        var ctrl = new AnimatorController { DefaultState = startCovered ? "1to0" : "Clear" };
        ctrl.AddState("Clear", new AnimationClip("Clear").Member("", static (Image i, Color v) => i.Color = v, Key(0f, new Color(0, 0, 0, 0))));
        ctrl.AddState("0to1", new AnimationClip("0to1").Member("", static (Image i, Color v) => i.Color = v, Key(0f, new Color(0, 0, 0, 0)), Key(0.8f, new Color(0, 0, 0, 1))), loop: false);
        ctrl.AddState("1to0", new AnimationClip("1to0").Member("", static (Image i, Color v) => i.Color = v, Key(0f, new Color(0, 0, 0, 1)), Key(0.8f, new Color(0, 0, 0, 0))), loop: false);
        o.AddComponent(new Animator { Controller = ctrl });
        return o.AddComponent<Fading>();
    }
}

/// <summary>Moves the credits up at a steady speed of game time (so holding a key speeds them up too).</summary>
public sealed class CreditRoll : Component
{
    public UiRect? Rect;
    /// <summary>
    /// BuildCredit replaces this default with screen height plus roll height over the running time:
    /// (1080 + 2030) / 100 = 31.1 units a second for 100 s.
    /// </summary>
    public float Speed = 20f;

    protected override void Update()
    {
        // Y grows downwards, so subtracting lifts the roll.
        if (Rect != null) Rect.Position -= new Vector2(0, Speed * Time.DeltaTime);
    }
}

/// <summary>Shows the ending's caption of the moment, with the opacity the ending's animation gives it.</summary>
public sealed class CaptionFade : Component
{
    public string[] Lines = [];
    public float Step = 20f;
    public float FirstAt;
    /// <summary>
    /// Set by the ending's clip, not by this component. It starts at zero, which keeps the text
    /// invisible until the clip raises it.
    /// </summary>
    public float Alpha;
    private float _t;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        var text = GetComponent<Text>();
        if (text == null || Lines.Length == 0) return;
        int i = Math.Clamp((int)((_t - FirstAt) / Step), 0, Lines.Length - 1);
        text.Value = Lines[i];
        text.Color = new Color(text.Color.R, text.Color.G, text.Color.B, Alpha);
    }
}

/// <summary>Front-end scenes start at normal speed whatever the scene before left.</summary>
public sealed class TimeScaleReset : Component
{
    /// <summary>
    /// The scale belongs to the world, not the scene, so a changed value would otherwise carry over
    /// from the scene before.
    /// </summary>
    protected override void Awake() => World.Time.TimeScale = 1f;
}
