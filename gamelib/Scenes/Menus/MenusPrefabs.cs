using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.UI;

/// <summary>
/// The menu pieces other scenes are built with: the screen fader, the loading screen, the
/// settings screen, the pause menu of the main level and the Escape exit of a minigame.
/// </summary>
public static class MenusPrefabs
{
    public const int FaderOrder = 1000;
    public const int LoadingOrder = 1100;
    public const int PauseOrder = 400;
    public const int OptionsOrder = 500;

    /// <summary>Seconds each fade state takes.</summary>
    public const float FadeSeconds = 0.8f;

    /// <summary>
    /// The scene's full-screen cover with its animator ("0to1" covers, "1to0" uncovers). A scene
    /// that starts covered uncovers itself as it begins. Returns the scene's existing fader if it has one.
    /// </summary>
    public static Fading AddFader(Scene scene, bool startCovered = true)
    {
        if (scene.FindFirst<Fading>(includeInactive: true) is { } existing) return existing;
        var o = MenuUi.Canvas(scene, "Fader", FaderOrder);
        var group = o.AddComponent(new CanvasGroup { Alpha = startCovered ? 1f : 0f, BlocksRaycasts = false, Interactable = false });
        MenuUi.Fill(scene, "Cover", o, Color.Black, blocks: false);
        var ctrl = new AnimatorController { DefaultState = startCovered ? "1to0" : "Clear" };
        ctrl.AddState("Clear", new AnimationClip("Clear").Member("", static (CanvasGroup g, float v) => g.Alpha = v, AnimationClip.Key(0f, 0f)));
        ctrl.AddState("0to1", new AnimationClip("0to1").Member("", static (CanvasGroup g, float v) => g.Alpha = v, AnimationClip.Key(0f, 0f), AnimationClip.Key(FadeSeconds, 1f)));
        ctrl.AddState("1to0", new AnimationClip("1to0").Member("", static (CanvasGroup g, float v) => g.Alpha = v, AnimationClip.Key(0f, 1f), AnimationClip.Key(FadeSeconds, 0f)));
        // Real time: a pause must not leave the screen half covered.
        o.AddComponent(new Animator { Controller = ctrl, UseUnscaledTime = true });
        _ = group;
        return o.AddComponent(new Fading());
    }

    /// <summary>An inactive loading screen: black, a line of text and a slowly turning mark.</summary>
    public static GameObject AddLoadingScreen(Scene scene, string name = "LoadingScreen")
    {
        var o = MenuUi.Canvas(scene, name, LoadingOrder);
        MenuUi.Fill(scene, "Black", o, new Color(0.004f, 0.003f, 0.004f));
        MenuUi.Label(scene, o, "Text", "Loading", UiRect.Anchored(new Vector2(1, 1), new Vector2(-150, -80), new Vector2(360, 60), new Vector2(1, 1)), 40f, TextAnchor.MiddleRight, MenuUi.Dim);
        var mark = MenuUi.Node(scene, "Mark", o, UiRect.Anchored(new Vector2(1, 1), new Vector2(-80, -80), new Vector2(46, 46), new Vector2(1, 1)));
        mark.AddComponent(new Image { Color = MenuUi.Blood, Type = ImageType.Filled, FillMethod = FillMethod.Radial360, RaycastTarget = false });
        mark.AddComponent(new LoadingMark());
        o.SetActive(false);
        return o;
    }

    /// <summary>The settings screen over everything else (closed), with the options panel's component on an object that stays active.</summary>
    public static OptionsScreen AddOptionsScreen(Scene scene, int sortOrder = OptionsOrder) => OptionsPrefab.Build(scene, sortOrder);

    /// <summary>
    /// The pause menu of the main level: Escape opens and closes it; Continue, Settings, Main menu,
    /// Quit, and an outside link when one is given. Adds a fader when the scene has none. The
    /// show's conversation source, when given, holds while the menu is open.
    /// </summary>
    public static inGameMenuManager AddPauseMenu(Scene scene, AudioSource? chrisShow = null, string? link = null)
    {
        AddFader(scene);
        var root = scene.CreateObject("PauseMenu");
        var menu = new inGameMenuManager { ChrisShow = chrisShow };
        var canvas = MenuUi.Canvas(scene, "PauseCanvas", PauseOrder, root);
        MenuUi.Fill(scene, "Backdrop", canvas, new Color(0.01f, 0f, 0f, 0.7f));
        var panel = MenuUi.Node(scene, "Panel", canvas, MenuUi.Centred(0.5f, 0.5f, 640, 760));
        panel.AddComponent(new Image { Color = MenuUi.PanelColor });
        MenuUi.Fill(scene, "Edge", panel, MenuUi.Blood, MenuUi.At(0, 0, 640, 6), blocks: false);
        MenuUi.Label(scene, panel, "Title", "PAUSED", MenuUi.At(0, 50, 640, 90), 68f, TextAnchor.MiddleCenter, MenuUi.Ink, shadow: true);
        MenuUi.Label(scene, panel, "Hint", "Esc to return", MenuUi.At(0, 140, 640, 40), 28f, TextAnchor.MiddleCenter, MenuUi.Dim);
        var cont = MenuUi.Button(scene, panel, "Continue", "Continue", MenuUi.At(120, 220, 400, 84), menu.ContinueGame, 40f);
        var settings = MenuUi.Button(scene, panel, "Settings", "Settings", MenuUi.At(120, 324, 400, 84), null, 40f);
        MenuUi.Button(scene, panel, "MainMenu", "Main menu", MenuUi.At(120, 428, 400, 84), menu.BackToMenu, 40f);
        MenuUi.Button(scene, panel, "Quit", "Quit", MenuUi.At(120, 532, 400, 84), menu.Quit, 40f);
        if (link != null)
            MenuUi.Button(scene, panel, "Link", "Visit the makers", MenuUi.At(170, 650, 300, 60), () => menu.OpenLink(link), 28f);

        // What the player carries, beside the menu.
        var carried = MenuUi.Node(scene, "Carried", canvas, MenuUi.Centred(0.5f, 0.5f, 420, 420, 560, -170));
        carried.AddComponent(new Image { Color = MenuUi.PanelColor });
        MenuUi.Fill(scene, "Edge", carried, MenuUi.Blood, MenuUi.At(0, 0, 420, 6), blocks: false);
        MenuUi.Label(scene, carried, "Title", "CARRIED", MenuUi.At(30, 24, 360, 60), 40f, TextAnchor.MiddleLeft, MenuUi.Ink);
        menu.CarriedList = MenuUi.Label(scene, carried, "Keys", "", MenuUi.At(30, 96, 360, 300), 30f, TextAnchor.UpperLeft, MenuUi.Dim);

        canvas.GetComponent<Canvas>()!.FirstSelected = cont;
        canvas.SetActive(false);
        menu.MenuObject = canvas;

        var options = AddOptionsScreen(scene);
        options.ReturnFocus = settings;
        // The settings cover the pause menu: its panels step aside while they are open.
        options.Covers.Add(panel);
        options.Covers.Add(carried);
        settings.OnClick.AddListener(options.Open);
        menu.Options = options;
        root.AddComponent(menu);
        return menu;
    }

    /// <summary>Escape out of a minigame back to the main level, behind a loading screen; adds a fader when the scene has none.</summary>
    public static PressEscToExit AddMinigameExit(Scene scene)
    {
        AddFader(scene);
        var loading = AddLoadingScreen(scene);
        return scene.CreateObject("EscToExit").AddComponent(new PressEscToExit { LoadingScreen = loading });
    }
}

/// <summary>The loading screen's turning mark; real time, as loads do not wait for game time.</summary>
public sealed class LoadingMark : Component
{
    protected override void Update()
    {
        if (GetComponent<Image>() is not { } img) return;
        float t = Time.UnscaledTime * 0.8f;
        img.FillAmount = 0.15f + 0.7f * (0.5f + 0.5f * MathF.Sin(t * MathF.Tau));
        img.FillFromStart = ((int)MathF.Floor(t) & 1) == 0;
    }
}
