/*
 * Runs the main scene in a real 1280 by 720 window and judges the stalker Roro by the pixels of
 * captured frames. Each test builds its own StalkerWindow, which opens the host, starts the scene
 * and then moves only when Seconds or Shot steps the world by a thirtieth of a second. Tests place
 * the player and Roro, switch the flashlight through simulated key presses, take pictures and
 * compare regions given as fractions of the picture. Disposing the window ends the session.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Navigation;
using Duskhall.Engine.Raylib;
using Stridewell;

namespace Duskhall.Window.Tests;

/// <summary>The stalkers in a real window: Roro down a corridor in the flashlight's beam, and the jumpscare.</summary>
public sealed class StalkerWindowTests
{
    private sealed class Keys : IInputSource
    {
        public readonly HashSet<KeyCode> Once = new();
        /// <summary>
        /// Hands every waiting key to one frame and then forgets it, so a key added to Once counts
        /// as a single press; left in the set, it would be pressed again at the next poll and could
        /// undo a toggle.
        /// </summary>
        public void Poll(InputFrame frame, GameTime time)
        {
            foreach (var k in Once) frame.Press(k);
            Once.Clear();
        }
    }

    /// <summary>The ground floor's long corridor runs along x at z = -37.</summary>
    private const float CorridorZ = -37f;

    private sealed class StalkerWindow : IDisposable
    {
        public readonly Keys Keys = new();
        public World World { get; }
        public WindowHost Host { get; }
        public Scene Scene => World.CurrentScene!;

        public StalkerWindow()
        {
            var log = new Log { WriteToStandardError = false };
            World = new World(log, input: Keys);
            World.Services.Set(SettingsFile.InMemory(log));
            World.Services.Set(LaunchOptions.Parse([]));
            World.Services.Set(new MainSceneWiring.Options());
            GameScenes.Register(World);
            Host = new WindowHost(World, new WindowOptions { Width = 1280, Height = 720, VSync = false, TargetFps = 0 });
            try { Host.Open(); }
            catch (DisplayUnavailableException e)
            {
                // Both ways out below throw from the constructor, so the caller's using never
                // receives an object to dispose; the host has to be released here.
                Host.Dispose();
                if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail($"CI needs a window: {e.Message}");
                Assert.Skip($"no window here: {e.Message}");
            }
            Host.Renderer.Overlays.Add(UiRenderer.Draw);
            World.StartScene(MainSceneBuilder.Name);
            Seconds(1.5f); // the level uncovers itself
        }

        /// <summary>
        /// Rounds up to whole frames: 0.35 s is 10.5 frames, so 11 are run.
        /// </summary>
        public void Seconds(float s) { for (int i = 0; i < (int)MathF.Ceiling(s * 30f); i++) World.Frame(1f / 30f); }

        public GameObject Body => Scene.FindWithTag("Player")!;
        public EnemyAI Roro => Scene.FindFirst<EnemyAI>()!;

        public void StandAndLook(Vector3 feet, Vector3 target)
        {
            // The body's origin is at eye height, so the point on the floor is raised before the
            // direction to the target is taken from it.
            Body.Transform.Position = feet + new Vector3(0f, PlayerRig.EyeHeight, 0f);
            var d = target - Body.Transform.Position;
            // Yaw is measured from +Z towards +X: a target straight along +X gives atan2(d.X, 0),
            // or 90 degrees. Only the yaw goes on the body; the pitch goes to the controller,
            // negated because looking up is a negative rotationX.
            Body.Transform.Rotation = MathX.Euler(0f, MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg, 0f);
            Scene.FindFirst<PlayerController>()!.rotationX = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * MathX.Rad2Deg;
        }

        /// <summary>Roro stands where he is put, facing a heading, and does nothing of his own.</summary>
        public void Pose(Vector3 at, float yaw)
        {
            var roro = Roro;
            roro.Enabled = false;
            var agent = roro.GetComponent<NavMeshAgent>()!;
            // Warps while the agent is still enabled, and a refused warp fails the test here
            // instead of leaving Roro somewhere outside the picture.
            Assert.True(agent.Warp(at));
            agent.Enabled = false;
            roro.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        }

        public void Flashlight(bool on)
        {
            var light = Scene.FindFirst<FlashLight>()!;
            // The key toggles, so it is pressed only when the state differs; the frames that
            // follow let the press be polled and take effect before the check.
            if (light.isOpen != on) { Keys.Once.Add(FlashLight.ToggleKey); Seconds(0.6f); }
            Assert.Equal(on, light.isOpen);
        }

        public Picture Shot(string name)
        {
            Directory.CreateDirectory(WindowSession.ShotDirectory);
            // The capture is requested first because the next frame fulfils it. That frame also
            // advances the game, so every shot costs a thirtieth of a second of play.
            Host.Renderer.CaptureNext = true;
            Host.Renderer.RequestScreenshot(Path.Combine(WindowSession.ShotDirectory, name + ".png"));
            World.Frame(1f / 30f);
            var (w, h) = Host.Renderer.CapturedSize;
            return new Picture(w, h, Host.Renderer.Captured ?? throw new InvalidOperationException("no frame was captured"));
        }

        public void Dispose()
        {
            // The interface renderer is static and not owned by this window, so it is unloaded
            // separately, while the host is still there.
            UiRenderer.Unload();
            Host.Dispose();
        }
    }

    /// <summary>The stalkers' eyes: a warm glow, much redder than anything the lamps light.</summary>
    private static bool Glow(int r, int g, int b) => r > 150 && r > 2 * g && r > 2 * b;

    [Fact]
    public void RoroStandsAtTheEndOfTheCorridorInTheFlashlightsBeam()
    {
        using var s = new StalkerWindow();
        var roroAt = new Vector3(-62f, 0f, CorridorZ);
        // Roro is 9 m further along +X than the player, so a yaw of -90 turns him towards -X,
        // facing the camera.
        s.Pose(roroAt, -90f);
        var feet = new Vector3(-71f, 0f, CorridorZ);
        s.StandAndLook(feet, roroAt + new Vector3(0f, 1.5f, 0f));
        s.Seconds(0.5f);
        // Has to come before the flashlight is switched on, as it is the baseline the lit picture
        // is measured against.
        var dark = s.Shot("roro-corridor-dark");
        s.Flashlight(true);
        s.Seconds(0.3f);
        var lit = s.Shot("roro-corridor");
        // The figure stands in the middle of the view; the beam lights it and the eyes catch it.
        double bodyDark = dark.Brightness(0.46, 0.3, 0.54, 0.7), bodyLit = lit.Brightness(0.46, 0.3, 0.54, 0.7);
        Assert.True(bodyLit > bodyDark + 6, $"Roro in the beam: {bodyLit:F1}, without it {bodyDark:F1}");
        Assert.True(lit.Count(Glow, 0.4, 0.15, 0.6, 0.5) > 4, "his eyes should glow in the beam");
    }

    [Fact]
    public void TheJumpscareFillsTheView()
    {
        using var s = new StalkerWindow();
        var feet = new Vector3(-71f, 0f, CorridorZ);
        s.StandAndLook(feet, feet + new Vector3(5f, 1.6f, 0f));
        s.Flashlight(true);
        // Posed only after the flashlight's frames have run, so Roro cannot wander in the
        // meantime. Pose also disables his AI, which is enabled again before the jumpscare is
        // triggered; his agent stays off.
        s.Pose(feet + new Vector3(1.6f, 0f, 0f), -90f);
        s.Roro.Enabled = true;
        s.Roro.Jumpscare();
        s.Seconds(0.35f);
        var p = s.Shot("jumpscare");
        Assert.Null(s.Scene.FindWithTag("Player")); // the player's rig is switched off
        // The face fills the middle of the picture: dark, lit red from below, where the corridor was.
        static bool Face(int r, int g, int b) => r + g + b < 50 || r > 1.6 * g;
        // The area repeats the counted region's size: 0.3 of 1280 by 0.65 of 720 is 384 by 468, or
        // 179712 pixels, of which more than 80% must match.
        int face = p.Count(Face, 0.35, 0.2, 0.65, 0.85), area = (int)(p.Width * 0.3) * (int)(p.Height * 0.65);
        Assert.True(face > area * 0.8, $"the face should fill the view: {face} of {area} pixels");
        var chin = p.Mean(0.42, 0.84, 0.58, 0.88);
        Assert.True(chin.r > 1.5 * chin.g, $"the light from below should be red: {chin}");
        Assert.True(p.Count(Glow, 0.2, 0.1, 0.8, 0.6) > 40, "the eyes should glare");
    }
}
