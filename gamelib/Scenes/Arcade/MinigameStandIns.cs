using Duskhall.Engine;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;

/// <summary>The scene names of the five minigames the arcade cabinets open.</summary>
public static class MinigameScenes
{
    public const string ZozudOzeded = "FlapyBurger";
    public const string ZirovOre = "ZirovOre";
    public const string Vizuv = "Vizuv";
    public const string VuvI = "TheL";
    public const string ZizaZez = "GoodDad";

    /// <summary>Each scene with the title of its game, in the order the cartridges are found.</summary>
    public static readonly (string Scene, string Title)[] All =
    [
        (ZozudOzeded, "Zozud Ozeded"),
        (ZirovOre, "Zirov Ore"),
        (Vizuv, "Vizuv"),
        (VuvI, "Vuv I"),
        (ZizaZez, "Ziza Zez"),
    ];
}

/// <summary>
/// Stand-ins for minigames not built yet: a plain scene that names the game and leaves through the
/// minigame exit (Escape, back to the main level). Registered only under names no scene has yet,
/// so a real minigame registered before takes precedence, and one registered after replaces the
/// stand-in (registering a name again overwrites it). Call it last from <see cref="GameScenes"/>.
/// </summary>
public static class MinigameStandIns
{
    public static void Register(World world)
    {
        foreach (var (scene, title) in MinigameScenes.All)
            if (!world.Scenes.Contains(scene)) world.Scenes.Register(scene, s => Build(s, title));
    }

    /// <summary>Builds a stand-in scene: a dark screen with the game's title and the way out.</summary>
    public static void Build(Scene scene, string title)
    {
        scene.CreateObject("Camera").AddComponent(new Camera { ClearColor = new Color(0.02f, 0.02f, 0.05f) });
        scene.CreateObject("TimeScaleReset").AddComponent<TimeScaleReset>();
        var canvas = MenuUi.Canvas(scene, "StandInCanvas", 10);
        MenuUi.Label(scene, canvas, "Title", title.ToUpperInvariant(), MenuUi.Centred(0.5f, 0.4f, 1600, 160), 110f, TextAnchor.MiddleCenter, MenuUi.Ink, shadow: true);
        MenuUi.Label(scene, canvas, "Note", "This cabinet's game is still being repaired.", MenuUi.Centred(0.5f, 0.55f, 1600, 60), 40f, TextAnchor.MiddleCenter, MenuUi.Dim);
        MenuUi.Label(scene, canvas, "Exit", "Esc to leave", MenuUi.Centred(0.5f, 0.66f, 1600, 60), 36f, TextAnchor.MiddleCenter, MenuUi.Blood);
        MenusPrefabs.AddFader(scene, startCovered: true);
        MenusPrefabs.AddMinigameExit(scene);
    }
}
