using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Rendering;
using Stridewell;

/// <summary>
/// The main level, "MainScene": the building generated from its plans, its darkness and fog, the
/// shared player record and the player at the start position.
/// </summary>
public static class MainSceneBuilder
{
    public const string Name = "MainScene";

    public static readonly Color FogColor = new(0.006f, 0.006f, 0.008f);

    /// <summary>The building and player of the last build (later systems place their objects by it).</summary>
    public sealed record Level(BuildingHandles Building, PlayerRig.Parts Player, PlayerStates States);

    /// <summary>Registers the level; tests and debug runs put a <see cref="MainSceneWiring.Options"/> in the world's services.</summary>
    public static void Register(World world) =>
        world.Scenes.Register(Name, s => MainSceneWiring.Wire(s, Build(s), s.World.Services.Get<MainSceneWiring.Options>()));

    public static Level Build(Scene scene, BuildingOptions? options = null)
    {
        var look = scene.GetSystem<RenderSettings>();
        look.Ambient = new Color(0.016f, 0.016f, 0.02f);
        look.Fog = FogMode.Linear;
        look.FogColor = FogColor;
        look.FogStart = 2f;
        look.FogEnd = 22f;

        var states = scene.CreateObject("PlayerStates").AddComponent<PlayerStates>();
        var plan = BuildingPlan.Load();
        var building = Building.Generate(scene, plan, options, BuildingProps.All);
        scene.CreateObject("LevelBounds").AddComponent(new LevelBounds { Plan = plan });
        // The camera shakes as the stalkers come near (their emitters stress the receiver).
        var shake = new StressReceiver { MaximumTranslationShake = new Vector3(0.05f, 0.05f, 0.03f), MaximumAngularShake = new Vector3(2.5f, 2.5f, 2f) };
        var player = PlayerRig.Create(scene, building.SpawnPosition, building.SpawnYaw, shake);
        player.Camera.ClearColor = FogColor;
        player.Body.AddComponent(new FallGuard());
        PlayerRig.CreateHud(scene, player.Ray);

        var ambience = scene.CreateObject("Ambient");
        ambience.AddComponent(new AudioSource { Clip = AmbientDrone, Loop = true, Volume = 0.35f, PlayOnAwake = true, Group = AudioGroup.Music });

        return new Level(building, player, states);
    }

    private static readonly Lazy<AudioClip> Drone = new(() => Duskhall.Engine.Content.MadeContent.Sound("level drone", () => SoundSynth.Drone(8f, 49f, 3)));
    internal static AudioClip AmbientDrone => Drone.Value;

}
