/*
 * Builds the show room's stage scenery once from world coordinates and wires it to the StartShow
 * component it returns. Build makes the platform, curtains, performer, show-only props, audience
 * volume, ticket stand and speaker; Curtain and Benches supply the repeated shapes. The performer
 * and the show props are left inactive, and StartShow receives references to them together with
 * both curtain animators, the recording's source and the audience checker. South is the stage end:
 * z grows from South through StageFront to North, and x from West to East.
 */
using Duskhall.Engine.Figures;
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;

/// <summary>
/// The show room's stage: a raised platform across the room's far end with two curtains that part
/// in the middle, the performer behind them (inactive until the show), the stage lights and the
/// rope before the stage that stand only while the show runs, the audience area's volume, and the
/// ticket stand at the front of the audience, where the show is started.
/// </summary>
public static class StagePrefabs
{
    /// <summary>
    /// CurtainOpenScale is the share of its width a curtain keeps when gathered: one 5 units wide
    /// shrinks to 0.6. CurtainSeconds is the length of both moving clips, so opening and closing
    /// take equally long.
    /// </summary>
    public const float StageHeight = 0.6f, CurtainHeight = 3.3f, CurtainOpenScale = 0.12f, CurtainSeconds = 2.5f;

    /// <summary>What the stage is built from: the room's box in world space and where the stage begins.</summary>
    public sealed record Layout(float West, float East, float North, float South, float StageFront, float Floor);

    /// <summary>
    /// Needs West &lt; East and South &lt; StageFront &lt; North, since widths and depths are plain
    /// differences. The StartShow is added last because it takes references to nearly everything
    /// made before it. A null ambient is passed on as it is.
    /// </summary>
    public static StartShow Build(Scene scene, Layout l, AudioSource? ambient, AudioClip recording, Transform? parent = null)
    {
        // The pieces below are placed by world Position, so this root's own place does not shift
        // them. A turned or scaled parent would still turn or stretch their meshes.
        var root = scene.CreateObject("Stage", parent);
        // The 0.2 leaves a gap of 0.1 at each side wall; the curtains' outer edges use the same
        // 0.1, so two halves of this width meet exactly at midX.
        float midX = (l.West + l.East) * 0.5f, width = l.East - l.West - 0.2f;
        float depth = l.StageFront - l.South;

        var platform = scene.CreateObject("Platform", root);
        platform.Transform.Position = new Vector3(midX, l.Floor, (l.StageFront + l.South) * 0.5f);
        var pm = new MeshBuilder();
        pm.AddBox(new Vector3(0f, StageHeight * 0.5f, 0f), new Vector3(width, StageHeight, depth));
        platform.AddComponent(new MeshRenderer(pm.ToMesh("stage-platform"), new Material(new Color(0.22f, 0.12f, 0.07f))));
        platform.AddComponent(new BoxCollider { Center = new Vector3(0f, StageHeight * 0.5f, 0f), Size = new Vector3(width, StageHeight, depth) });
        // The back wall's drape, deep red.
        var back = scene.CreateObject("Backdrop", root);
        // The centre is half the drape's 2.9 height above the platform, so its lower edge rests on
        // the boards, and the 0.05 keeps it off the wall's plane.
        back.Transform.SetPositionAndRotation(new Vector3(midX, l.Floor + StageHeight + 1.45f, l.South + 0.05f), MathX.Euler(0f, 180f, 0f));
        back.AddComponent(new MeshRenderer(MeshBuilder.Quad(width, 2.9f), new Material(new Color(0.38f, 0.05f, 0.08f))));

        var velvet = new Material(new Color(0.45f, 0.03f, 0.06f)) { DoubleSided = true };
        var left = Curtain(scene, root, "LeftCurtain", new Vector3(l.West + 0.1f, l.Floor + StageHeight, l.StageFront - 0.15f), width * 0.5f, +1f, velvet);
        var right = Curtain(scene, root, "RightCurtain", new Vector3(l.East - 0.1f, l.Floor + StageHeight, l.StageFront - 0.15f), width * 0.5f, -1f, velvet);
        var valance = scene.CreateObject("Valance", root);
        valance.Transform.Position = new Vector3(midX, l.Floor + 3.3f, l.StageFront - 0.1f);
        valance.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(width, 0.4f, 0.08f)), velvet));

        var chris = ShowPerformer.Build(scene, new Vector3(midX, l.Floor + StageHeight, (l.StageFront + l.South) * 0.5f), 0f, root.Transform);
        // Activating him runs PerformerMotion.OnEnable, which zeroes its clock, so his routine
        // starts from the first gesture when he appears.
        chris.SetActive(false);

        // Shown only while the show runs: the stage lights and a rope that keeps the audience off the stage.
        var during = scene.CreateObject("ShowDoor", root);
        foreach (float dx in new[] { -2.2f, 2.2f })
        {
            var spot = scene.CreateObject("StageLight", during);
            // The lamps hang on the audience side and aim down, inward and south. From 3.3 up, a
            // beam falls 2.7 to the platform while moving about 3.07 south and 0.94 inward, so it
            // lands some 0.57 behind the stage's front edge.
            spot.Transform.SetPositionAndRotation(new Vector3(midX + dx, l.Floor + 3.3f, l.StageFront + 2.5f), MathX.LookRotation(new Vector3(-dx * 0.35f, -2.2f, -2.5f)));
            spot.AddComponent(new Light(LightType.Spot, new Color(1f, 0.85f, 0.65f), 7f, 12f) { SpotAngle = 40f });
        }
        var key = scene.CreateObject("PerformerLight", during);
        key.Transform.Position = new Vector3(midX, l.Floor + StageHeight + 2.6f, (l.StageFront + l.South) * 0.5f + 1.2f);
        key.AddComponent(new Light(LightType.Point, new Color(1f, 0.8f, 0.6f), 1.6f, 5f));
        var wash = scene.CreateObject("Footlights", during);
        wash.Transform.Position = new Vector3(midX, l.Floor + StageHeight + 0.2f, l.StageFront - 0.4f);
        wash.AddComponent(new Light(LightType.Point, new Color(1f, 0.5f, 0.3f), 0.8f, 5f));
        var rope = scene.CreateObject("Rope", during);
        rope.Transform.Position = new Vector3(midX, l.Floor, l.StageFront + 0.45f);
        var rm = new MeshBuilder();
        rm.AddBox(new Vector3(0f, 0.9f, 0f), new Vector3(width - 1f, 0.04f, 0.04f));
        // Seven posts at six equal steps, the first and last standing at the ends of the bar.
        for (int i = 0; i <= 6; i++) rm.AddBox(new Vector3(-(width - 1f) * 0.5f + i * (width - 1f) / 6f, 0.47f, 0f), new Vector3(0.06f, 0.94f, 0.06f));
        rope.AddComponent(new MeshRenderer(rm.ToMesh("show-rope"), new Material(new Color(0.7f, 0.55f, 0.2f))));
        rope.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.5f, 0f), Size = new Vector3(width - 1f, 1f, 0.1f) });
        // Switching off this one parent hides the lights and the rope and takes the rope's
        // collider away with them.
        during.SetActive(false);

        // The audience area: from the stage's rope to the room's doors.
        var audience = scene.CreateObject("AudienceArea", root);
        audience.Transform.Position = new Vector3(midX, l.Floor + 1.5f, (l.North + l.StageFront) * 0.5f);
        // The box has no Center of its own, so the object stands at the volume's middle: it
        // reaches from the floor to 3 up, and from StageFront to North. The checker must stay on
        // the object that holds this trigger.
        audience.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(width, 3f, l.North - l.StageFront) });
        var checker = audience.AddComponent(new ClosetInsideChecker());
        Benches(scene, root, midX, width, l);

        // The ticket stand at the front of the aisle, facing the audience.
        var stand = scene.CreateObject("ShowStart", root);
        stand.Transform.SetPositionAndRotation(new Vector3(midX, l.Floor, l.StageFront + 1.3f), MathX.Euler(0f, 0f, 0f));
        var sm = new MeshBuilder();
        sm.AddBox(new Vector3(0f, 0.5f, 0f), new Vector3(0.25f, 1f, 0.25f));
        sm.AddBox(new Vector3(0f, 1.05f, 0f), new Vector3(0.45f, 0.1f, 0.35f));
        stand.AddComponent(new MeshRenderer(sm.ToMesh("ticket-stand"), new Material(new Color(0.6f, 0.45f, 0.15f))));
        var slot = scene.CreateObject("Slot", stand);
        // The stand's top plate ends at 1.1, so this 0.01 thick slot lies just on it instead of
        // sinking in.
        slot.Transform.LocalPosition = new Vector3(0f, 1.105f, 0.05f);
        slot.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(0.2f, 0.01f, 0.04f)), new Material(new Color(0.9f, 0.2f, 0.1f)) { Emission = new Color(0.5f, 0.08f, 0.03f) }));
        stand.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.55f, 0f), Size = new Vector3(0.45f, 1.1f, 0.35f) });
        stand.AddComponent(new OutlineHighlight());
        var error = stand.AddComponent(InteractablePrefabs.Source3D(InteractSounds.Error, 10f));

        var speaker = scene.CreateObject("ShowSpeaker", root);
        speaker.Transform.Position = new Vector3(midX, l.Floor + 2.5f, l.StageFront - 0.5f);
        // Captions, mouth and StartShow share this one source, which keeps words and lips on the
        // same playback time.
        var conversation = speaker.AddComponent(new AudioSource { Clip = recording, Group = AudioGroup.Voice, SpatialBlend = 0.6f, MinDistance = 6f, MaxDistance = 40f });
        speaker.AddComponent(new ShowCaptions { Recording = conversation });
        // Chris mouths the recording's words.
        if (chris.GetComponent<TalkingFace>() is { } face) face.Voice = conversation;

        return stand.AddComponent(new StartShow
        {
            chris = chris,
            Conversation = conversation,
            LeftParde = left,
            RightParde = right,
            Error = error,
            checker = checker,
            Door = during,
            ambient = ambient,
        });
    }

    /// <summary>A curtain hung from its outer edge; "isOpen" gathers it toward that edge.</summary>
    private static Animator Curtain(Scene scene, GameObject parent, string name, Vector3 outerEdge, float width, float inward, Material velvet)
    {
        // The object's origin is the outer edge and the mesh extends from there by inward (+1 or
        // -1), so scaling x alone draws the cloth to its wall. Centring the mesh would make it
        // shrink toward its own middle.
        var o = scene.CreateObject(name, parent);
        o.Transform.Position = outerEdge;
        var mb = new MeshBuilder();
        // Folds: narrow panels stepping back and forth.
        int folds = 14;
        for (int i = 0; i < folds; i++)
        {
            float x = inward * (i + 0.5f) * width / folds;
            // Each panel is 0.02 wider than its step, so neighbours overlap and no slit shows.
            // With width 7 the centres lie at 0.25, 0.75 and so on to 6.75, and every second panel
            // stands 0.08 forward.
            mb.AddBox(new Vector3(x, CurtainHeight * 0.5f, (i % 2) * 0.08f), new Vector3(width / folds + 0.02f, CurtainHeight, 0.04f));
        }
        o.AddComponent(new MeshRenderer(mb.ToMesh(name), velvet));
        var c = new AnimatorController { DefaultState = "Shut" };
        c.AddBool("isOpen");
        // The moving clips begin and end on the same two scales that the resting states hold, so
        // the cloth does not jump when a clip hands over.
        var shut = Vector3.One;
        var open = new Vector3(CurtainOpenScale, 1f, 1f);
        c.AddState("Shut", new AnimationClip("Shut").LocalScale("", AnimationClip.Key(0f, shut)));
        c.AddState("Opening", new AnimationClip("Opening").LocalScale("", AnimationClip.Key(0f, shut), AnimationClip.Key(CurtainSeconds, open)));
        c.AddState("Open", new AnimationClip("Open").LocalScale("", AnimationClip.Key(0f, open)));
        c.AddState("Closing", new AnimationClip("Closing").LocalScale("", AnimationClip.Key(0f, open), AnimationClip.Key(CurtainSeconds, shut)));
        c.AddTransition("Shut", "Opening").WhenTrue("isOpen");
        // Opening leaves only at its end: if isOpen turns false midway, the curtain finishes
        // opening and then closes from Open. Closing, by contrast, can turn back to Opening.
        c.AddTransition("Opening", "Open").AfterExitTime();
        c.AddTransition("Open", "Closing").WhenFalse("isOpen");
        c.AddTransition("Closing", "Shut").AfterExitTime();
        c.AddTransition("Closing", "Opening").WhenTrue("isOpen");
        return o.AddComponent(new Animator { Controller = c });
    }

    private static void Benches(Scene scene, GameObject root, float midX, float width, Layout l)
    {
        var mat = new Material(new Color(0.28f, 0.16f, 0.1f));
        const float aisle = 2.4f;
        // This is one bench's full length, not half of it. With width 12 it is 4.2: the bench runs
        // from 1.2 to 5.4 from the middle, leaving 0.6 to the edge. The width must exceed 3.6 for
        // a positive length.
        float half = (width - aisle) * 0.5f - 0.6f;
        int row = 0;
        // With StageFront 0 and North 11, rows stand at 3.2, 5.4 and 7.6. The first leaves room
        // for the ticket stand, the limit keeps the last 2.2 before North clear, and 5.4 or less
        // between the two gives no benches.
        for (float z = l.StageFront + 3.2f; z < l.North - 2.2f; z += 2.2f, row++)
            foreach (float side in new[] { -1f, 1f })
            {
                var b = scene.CreateObject($"Bench_{row}_{(side < 0 ? "W" : "E")}", root);
                b.Transform.Position = new Vector3(midX + side * (aisle * 0.5f + half * 0.5f), l.Floor, z);
                var mb = new MeshBuilder();
                mb.AddBox(new Vector3(0f, 0.42f, 0f), new Vector3(half, 0.06f, 0.45f));
                // The backrest is on the north side, so the seats face the stage.
                mb.AddBox(new Vector3(0f, 0.75f, 0.21f), new Vector3(half, 0.5f, 0.05f));
                mb.AddBox(new Vector3(-half * 0.5f + 0.05f, 0.2f, 0f), new Vector3(0.06f, 0.4f, 0.4f));
                mb.AddBox(new Vector3(half * 0.5f - 0.05f, 0.2f, 0f), new Vector3(0.06f, 0.4f, 0.4f));
                b.AddComponent(new MeshRenderer(mb.ToMesh(b.Name), mat));
                // One box covers seat, legs and backrest up to the backrest's top at 1.0, so the
                // space under the seat is solid too.
                b.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.5f, 0.05f), Size = new Vector3(half, 1f, 0.5f) });
            }
    }
}
