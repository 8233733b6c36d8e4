using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Duskhall.Engine;
using Duskhall.Engine.Raylib;
using Stridewell;

namespace Duskhall.Window.Tests;

/// <summary>The main level in a real window.</summary>
public sealed class MainSceneWindowTests
{
    private static bool Lit(int r, int g, int b) => r + g + b > 90;

    [Fact]
    public void TheStartShowsALitCorridorLostInFogAndTheFlashlightLightsWhereItPoints()
    {
        using var s = new LevelWindow(new MainSceneWiring.Options { Stalkers = false, Intro = false });
        var start = s.Shot("level-start");
        // Lamps and their pools near the middle, fog-dark toward the far end and the edges.
        Assert.True(start.Brightness(0, 0, 1, 1) > 4, "the start is all black");
        Assert.True(start.Brightness(0, 0, 1, 1) < 90, "the level should be dark");
        Assert.True(start.Count(Lit, 0, 0, 1, 0.5) > 500, "no lamp lights the ceiling or walls ahead");
        Assert.True(start.Brightness(0.45, 0.4, 0.55, 0.5) < start.Brightness(0, 0, 1, 1) * 2 + 10, "the far end should be lost in the fog");

        // Looking down at the corridor floor a few metres off, where no lamp shines: the beam's pool shows.
        var feet = s.Body.Transform.Position - new Vector3(0f, PlayerRig.EyeHeight, 0f);
        s.StandAndLook(feet, feet + new Vector3(-3f, 0f, 0f), settle: 0.5f);
        var off = s.Shot("level-flashlight-off");
        s.Flashlight(true);
        var on = s.Shot("level-flashlight-on");
        double beamOff = off.Brightness(0.35, 0.35, 0.65, 0.75), beamOn = on.Brightness(0.35, 0.35, 0.65, 0.75);
        Assert.True(beamOn > beamOff + 15, $"the beam's pool: {beamOn:F1} with the light, {beamOff:F1} without");
    }

    [Fact]
    public void TheWrittenCodesCanBeReadByFlashlightAndTheDoorsStandInTheirDoorways()
    {
        using var s = new LevelWindow(new MainSceneWiring.Options { Stalkers = false, Intro = false });
        s.Flashlight(true);
        foreach (var w in MainSceneWiring.CodeWritings)
        {
            var writing = s.Scene.Find(w.Name)!;
            var face = writing.Transform.Position;
            var toWall = new Vector3(w.Wall.dc, 0f, -w.Wall.dr);
            var feet = new Vector3(face.X, BuildingPlan.Level(w.Floor), face.Z) - toWall * 1.3f;
            s.StandAndLook(feet, face, settle: 0.5f);
            var p = s.Shot("code-" + w.Name);
            // Dark strokes on a lit sheet (or red daubs on a lit wall) in the middle of the view.
            int ink = p.Count((r, g, b) => w.Scrawl ? r > 2 * g + 20 && r > 60 : r + g + b < 120, 0.3, 0.3, 0.7, 0.7);
            int page = p.Count((r, g, b) => r + g + b > 300, 0.3, 0.3, 0.7, 0.7);
            Assert.True(ink > 400, $"{w.Name}: {ink} pixels of writing");
            if (!w.Scrawl) Assert.True(page > 4000, $"{w.Name}: {page} pixels of lit paper");
        }

        // A door seen straight on from the corridor: the leaf fills the middle of the doorway.
        var door = s.Scene.Find("Door_Library")!;
        var front = door.Transform.Position - door.Transform.Forward * 3f;
        s.StandAndLook(front, door.Transform.Position + new Vector3(0f, 1.2f, 0f), settle: 0.5f);
        var d = s.Shot("door-library");
        Assert.True(d.Brightness(0.45, 0.35, 0.55, 0.65) > 8, "the leaf should show in the beam");
        // The rest, each within the ray's reach: the thing shows in the beam and the HUD names what E does to it.
        var hud = s.Scene.FindFirst<PlayerHud>()!;
        static bool Text(int r, int g, int b) => r > 150 && g > 140 && b > 120;
        void Shows(string shot, string prompt)
        {
            var p = s.Shot(shot);
            Assert.True(p.Brightness(0.35, 0.6, 0.7, 0.9) > 8, $"{shot}: the thing does not show in the beam (where the light points, under the view's centre)");
            Assert.True(prompt == hud.Prompt, $"{shot}: the prompt reads \"{hud.Prompt}\" looking at '{s.Scene.FindFirst<RayCaster>()!.HitObject?.Name}'");
            int ink = p.Count(Text, 0.35, 0.52, 0.65, 0.6);
            Assert.True(ink > 40, $"{shot}: the prompt \"{prompt}\" is not drawn under the crosshair ({ink} pixels)");
        }
        s.StandAndLook(LevelPoint(s, "CodeDoor_Director", 1.6f), s.Scene.Find("CodeDoor_Director")!.Transform.Position + new Vector3(0f, 1.2f, 0f), settle: 0.5f);
        Shows("door-director", Prompts.UseKeypad);
        var closet = s.Scene.Find("Closet_Corridor")!;
        s.StandAndLook(closet.Transform.Position + closet.Transform.Forward * 1.4f, closet.Transform.Position + new Vector3(0f, 1.1f, 0f), settle: 0.5f);
        Shows("closet-corridor", Prompts.Open);
        var station = s.Scene.Find("SaveStation_Ground")!;
        s.StandAndLook(station.Transform.Position + station.Transform.Forward * 1.4f, station.Transform.Position + new Vector3(0f, 0.8f, 0f), settle: 0.5f);
        Shows("station-ground", Prompts.HoldToSave);
        var gate = s.Scene.Find("GeneratorGate")!;
        s.StandAndLook(gate.Transform.Position + gate.Transform.Forward * 3.5f, gate.Transform.Position + new Vector3(0f, 1.4f, 0f), settle: 0.5f);
        var g = s.Shot("gate");
        Assert.True(g.Brightness(0.3, 0.2, 0.7, 0.6) > 8, "the gate does not show in the beam");
    }

    /// <summary>A floor point in front of (behind, for a negative distance) a door.</summary>
    private static Vector3 LevelPoint(LevelWindow s, string name, float distance)
    {
        var o = s.Scene.Find(name)!;
        return o.Transform.Position - o.Transform.Forward * distance;
    }
}
