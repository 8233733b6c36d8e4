using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Rendering;
using Duskhall.Game.Tests.Player;
using Stridewell;

namespace Duskhall.Game.Tests.Story;

/// <summary>
/// "MainScene" exactly as the game registers it, with a store the test may fill first, input from
/// the driver's pad, stepped by the shared driver. Reload starts the level again on the same store.
/// </summary>
internal sealed class StoryLevel : TestDriver
{
    public StoryLevel(MainSceneWiring.Options options, Action<IProgressStore>? saved = null)
    {
        saved?.Invoke(World.Store);
        World.Services.Set(options);
        GameScenes.Register(World);
        Start(MainSceneBuilder.Name);
        Step();
    }

    public GameObject? Maybe(string name) => Scene.Find(name, includeInactive: true);
    public PlayerController Controller => Scene.FindFirst<PlayerController>(includeInactive: true)!;
    public Camera MainCamera => Controller.GameObject.GetComponentsInChildren<Camera>(includeInactive: true).First(c => c.GameObject.Name == "Main Camera");
    public GameObject Body => Controller.GameObject;
    public Saver Saver => Scene.FindFirst<Saver>(includeInactive: true)!;
    public AudioSourceRef Ambient => new(Obj("Ambient").GetComponents<Duskhall.Engine.Audio.AudioSource>()[0]);
    public EnemyAI Roro => Scene.FindFirst<EnemyAI>(includeInactive: true)!;
    public EnemyAI_2 Duzazu => Scene.FindFirst<EnemyAI_2>(includeInactive: true)!;
    public CutsceneStage Stage => Scene.GetSystem<CutsceneStage>();

    /// <summary>The level loaded again, as after a catch or Continue.</summary>
    public void Reload()
    {
        World.LoadScene(MainSceneBuilder.Name);
        Step(2);
    }

    /// <summary>Holds the skip key for the second it takes, then lets go.</summary>
    public void HoldSkip()
    {
        Hold(KeyCode.Space);
        Seconds(CutsceneControls.HoldToSkip + 0.06f);
        Release(KeyCode.Space);
        Step();
    }

    /// <summary>A press, then one more frame for the level's HUD and menus to follow it.</summary>
    public void Tap(KeyCode k)
    {
        Press(k);
        Step();
    }

    /// <summary>Stands the player with their eyes at a point, looking at a target, and lets the ray look.</summary>
    public void StandAndLook(Vector3 feet, Vector3 target)
    {
        var cc = Body.GetComponent<Duskhall.Engine.Physics.CharacterController>()!;
        cc.Enabled = false;
        Body.Transform.Position = feet + new Vector3(0f, PlayerRig.EyeHeight, 0f);
        cc.Enabled = true;
        for (int i = 0; i < 3; i++)
        {
            var eye = MainCamera.Transform.Position;
            var d = target - eye;
            float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
            float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * MathX.Rad2Deg;
            Body.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
            Controller.rotationX = pitch;
            Controller.Camera!.LocalRotation = MathX.Euler(pitch, 0f, 0f);
            Step();
        }
    }
}

/// <summary>The ambient source as the tests read it.</summary>
internal readonly record struct AudioSourceRef(Duskhall.Engine.Audio.AudioSource Source)
{
    public string? Clip => Source.Clip?.Name;
}
