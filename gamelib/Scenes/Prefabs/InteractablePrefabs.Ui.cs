/*
 * Builds the level's two on-screen interfaces from nothing but code: the door-code keypad and the
 * save display. Both builders work in the same order: a canvas object, then its children, then an
 * animator controller whose clips switch a child on and off by name, and a component that receives
 * references to the parts. The builders only assemble and wire; afterwards the InputSystem answers
 * the key presses, and the Saver holds the sounds, bar and animators it needs. Positions inside a
 * panel go through one helper that measures from the parent's top left corner.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.UI;

public static partial class InteractablePrefabs
{
    /// <summary>
    /// A key's width; its height is 0.8 of this, so 88. The panel's size and the keys' places both
    /// derive from it and the gap, so changing either constant moves them together.
    /// </summary>
    public const float KeypadButton = 110f;
    public const float KeypadGap = 14f;

    /// <summary>
    /// The level's one keypad: a canvas whose child "Panel" shows while the animator's "isOpen" is
    /// set, with the code field, the digit buttons "0" to "9", "C" (clear), "OK" (enter) and "X"
    /// (close). Mouse, touch and gamepad use the buttons; the keyboard types digits, Backspace,
    /// Enter and Escape.
    /// </summary>
    public static GameObject Keypad(Scene scene, string name = "Keypad", Transform? parent = null)
    {
        var root = scene.CreateObject(name, parent);
        var canvas = root.AddComponent(new Canvas { SortOrder = 20 });
        root.AddComponent(new AudioSource { Clip = InteractSounds.KeypadClick });

        var panel = scene.CreateObject("Panel", root);
        // Three keys and four gaps make 3 * 110 + 4 * 14 = 386 wide. The height is 110 for the
        // code row, four key rows of 88 + 14, and a last gap: 532.
        float width = 3 * KeypadButton + 4 * KeypadGap;
        float height = 110f + 4 * (KeypadButton * 0.8f + KeypadGap) + KeypadGap;
        panel.AddComponent(UiRect.Anchored(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height), new Vector2(0.5f, 0.5f)));
        panel.AddComponent(new Panel());

        // The width left beside the 70-wide close key: 386 - 42 - 70 = 274. The field then ends at
        // 288, and the close key starts one gap later, at 302.
        var fieldObj = UiAt(scene, panel, "Code", KeypadGap, KeypadGap, width - 3 * KeypadGap - 70f, 80f);
        // Read-only, so the code changes through the InputSystem and not by typing into the field;
        // with no navigation, a gamepad moving between the keys does not stop here.
        var field = fieldObj.AddComponent(new InputField { ReadOnly = true, FontSize = 52f, Alignment = TextAnchor.MiddleCenter, Placeholder = "- - - -", Navigation = NavigationMode.None });

        // Must exist before any key is made, since the keys' actions are methods bound to this one
        // instance; it needs the field in turn.
        var system = root.AddComponent(new InputSystem { input = field });
        var close = KeypadKey(scene, panel, "X", width - KeypadGap - 70f, KeypadGap, 70f, 80f, system.Close);

        // Runs parallel to the actions below: the same index gives a key its label and its action,
        // so reorder both together. Index 9 is "C" with Clear, 10 is "0" with Num0, 11 is "OK"
        // with Submit.
        string[] labels = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "C", "0", "OK"];
        Action[] actions =
        [
            system.Num1, system.Num2, system.Num3, system.Num4, system.Num5, system.Num6,
            system.Num7, system.Num8, system.Num9, system.Clear, system.Num0, system.Submit,
        ];
        Button? first = null;
        for (int i = 0; i < labels.Length; i++)
        {
            // Three keys to a row, filled left to right: index 10 ("0") gives row 3, column 1, so
            // x = 14 + 124 = 138 and y = 110 + 3 * 102 = 416.
            int row = i / 3, col = i % 3;
            var b = KeypadKey(scene, panel, labels[i], KeypadGap + col * (KeypadButton + KeypadGap),
                110f + row * (KeypadButton * 0.8f + KeypadGap), KeypadButton, KeypadButton * 0.8f, actions[i]);
            if (i == 4) first = b; // the gamepad starts in the middle, on "5"
        }
        _ = close;
        canvas.FirstSelected = first;

        // The clips find the panel by the name "Panel", so renaming that child breaks them. The
        // animator sits on the root, which stays active while the panel is switched off.
        var ctrl = new AnimatorController { DefaultState = "Closed" };
        ctrl.AddBool("isOpen");
        ctrl.AddState("Closed", new AnimationClip("Closed").Active("Panel", AnimationClip.Key(0f, false)));
        // Opening pops the panel from 85% to full size in 0.12 seconds; closing has no such
        // motion.
        ctrl.AddState("Open", new AnimationClip("Open").Active("Panel", AnimationClip.Key(0f, true))
            .LocalScale("Panel", AnimationClip.Key(0f, new Vector3(0.85f)), AnimationClip.Key(0.12f, Vector3.One)));
        ctrl.AddTransition("Closed", "Open").WhenTrue("isOpen");
        ctrl.AddTransition("Open", "Closed").WhenFalse("isOpen");
        // Unscaled time keeps the pop running at its own pace when game time is slowed or stopped.
        root.AddComponent(new Animator { Controller = ctrl, UseUnscaledTime = true });
        // Matches the default state "Closed", so the panel is hidden from the moment it is built.
        panel.SetActive(false);
        return root;
    }

    /// <summary>
    /// The label also names the key's object. The text child has the key's own size and starts at
    /// its corner, so the centred label sits in the middle of the key.
    /// </summary>
    private static Button KeypadKey(Scene scene, GameObject panel, string label, float x, float y, float w, float h, Action onClick)
    {
        var o = UiAt(scene, panel, label, x, y, w, h);
        o.AddComponent(new Image { Color = new Color(0.22f, 0.23f, 0.26f, 0.95f) });
        var button = o.AddComponent(new Button());
        button.OnClick.AddListener(onClick);
        var text = UiAt(scene, o, "Label", 0, 0, w, h);
        text.AddComponent(new Text { Value = label, FontSize = 44f, Alignment = TextAnchor.MiddleCenter });
        return button;
    }

    /// <summary>
    /// Places a child by its offset from the parent's top left corner, x to the right and y
    /// downwards, in the parent's units.
    /// </summary>
    private static GameObject UiAt(Scene scene, GameObject parent, string name, float x, float y, float w, float h)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent(UiRect.Anchored(Vector2.Zero, new Vector2(x, y), new Vector2(w, h)));
        return o;
    }

    /// <summary>
    /// The one <see cref="Saver"/> of the level with its screen: the save bar (child "Progress" of the
    /// canvas, shown while the animator's "isOpen" is set), the "Progress saved" note and the resting
    /// line. The save lists and the story references are left for the wiring table to fill.
    /// </summary>
    public static Saver SaveSystem(Scene scene, string name = "Saver", Transform? parent = null)
    {
        var root = scene.CreateObject(name, parent);
        root.AddComponent(new Canvas { SortOrder = 10 });
        // Each sound has a source of its own, so starting one does not mean swapping the clip of
        // another.
        var saving = root.AddComponent(new AudioSource { Clip = InteractSounds.Saving });
        var error = scene.CreateObject("ErrorSound", root).AddComponent(new AudioSource { Clip = InteractSounds.Error });
        var saved = scene.CreateObject("SavedSound", root).AddComponent(new AudioSource { Clip = InteractSounds.Saved });

        var progressRoot = scene.CreateObject("Progress", root);
        progressRoot.AddComponent(UiRect.Fill());
        var panel = scene.CreateObject("Panel", progressRoot);
        panel.AddComponent(UiRect.Anchored(new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(620f, 90f), new Vector2(0.5f, 0.5f)));
        panel.AddComponent(new Panel());
        var label = UiAt(scene, panel, "Label", 20f, 6f, 580f, 36f);
        label.AddComponent(new Text { Value = "Saving... keep holding E", FontSize = 28f, Alignment = TextAnchor.MiddleCenter });
        var back = UiAt(scene, panel, "Bar", 20f, 48f, 580f, 26f);
        back.AddComponent(new Image { Color = new Color(0.12f, 0.12f, 0.14f, 1f) });
        // Lies exactly over the dark bar behind it; the fill amount, from 0 to 1, decides how much
        // shows from the side, so half would cover 290 of the 580.
        var fill = UiAt(scene, back, "Fill", 0f, 0f, 580f, 26f);
        var bar = fill.AddComponent(new Image { Color = new Color(0.85f, 0.75f, 0.45f), Type = ImageType.Filled, FillMethod = FillMethod.Horizontal });
        bar.FillAmount = 0f;
        var progressCtrl = new AnimatorController { DefaultState = "Hidden" };
        progressCtrl.AddBool("isOpen");
        progressCtrl.AddState("Hidden", new AnimationClip("Hidden").Active("Panel", AnimationClip.Key(0f, false)));
        progressCtrl.AddState("Shown", new AnimationClip("Shown").Active("Panel", AnimationClip.Key(0f, true)));
        progressCtrl.AddTransition("Hidden", "Shown").WhenTrue("isOpen");
        progressCtrl.AddTransition("Shown", "Hidden").WhenFalse("isOpen");
        // Sits on "Progress", which stays active; only its child "Panel" is switched.
        var progressAnim = progressRoot.AddComponent(new Animator { Controller = progressCtrl });
        panel.SetActive(false);

        var noteRoot = scene.CreateObject("SavedNote", root);
        noteRoot.AddComponent(UiRect.Fill());
        var note = scene.CreateObject("Note", noteRoot);
        note.AddComponent(UiRect.Anchored(new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(600f, 60f), new Vector2(0.5f, 0.5f)));
        note.AddComponent(new Text { Value = "Progress saved", FontSize = 36f, Alignment = TextAnchor.MiddleCenter, Shadow = true });
        var noteCtrl = new AnimatorController { DefaultState = "Idle" };
        noteCtrl.AddState("Idle", new AnimationClip("Idle").Active("Note", AnimationClip.Key(0f, false)));
        // Shows the note for 2.5 seconds, then the exit-time transition returns to "Idle". No
        // transition leads into this state, so it has to be started by name on the animator handed
        // over as anim.
        noteCtrl.AddState("Saving", new AnimationClip("Saving").Active("Note", AnimationClip.Key(0f, true), AnimationClip.Key(2.5f, false)));
        noteCtrl.AddTransition("Saving", "Idle").AfterExitTime();
        var noteAnim = noteRoot.AddComponent(new Animator { Controller = noteCtrl });
        note.SetActive(false);

        var rest = scene.CreateObject("Resting", root);
        // Between the level's messages above and the save note below, clear of the subtitle line.
        rest.AddComponent(UiRect.Anchored(new Vector2(0.5f, 0.745f), Vector2.Zero, new Vector2(700f, 40f), new Vector2(0.5f, 0.5f)));
        rest.AddComponent(new Text { Value = "The save stations are resting", FontSize = 26f, Alignment = TextAnchor.MiddleCenter, Color = new Color(1f, 1f, 1f, 0.7f) });
        rest.SetActive(false);

        // Added last because it takes the finished sources, animators, bar and resting line. The
        // component itself is returned, so the caller can fill in the rest directly.
        return root.AddComponent(new Saver
        {
            Saving = saving,
            Error = error,
            Saved = saved,
            SaveProgress = progressAnim,
            Progress = bar,
            anim = noteAnim,
            RestIndicator = rest,
        });
    }
}
