using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Figures;

/// <summary>
/// Chris, the stage show's performer: a tall thin host of the figure kit in a red jacket and top hat
/// with a white painted face (<see cref="CharacterFigures"/>), whose mouth moves with the show's
/// recording (set <see cref="TalkingFace.Voice"/> on the root) and who goes through a few gestures
/// (the idle sway, a wave, a bow, a point at the audience and arms wide for the song).
/// </summary>
public static class ShowPerformer
{
    public const string Name = "Chris";

    public static GameObject Build(Scene scene, Vector3 position, float yaw, Transform? parent = null)
    {
        var root = scene.CreateObject(Name, parent);
        root.Transform.SetPositionAndRotation(position, MathX.Euler(0f, yaw, 0f));
        var figure = CharacterFigures.Place(root, CharacterFigures.ChrisModel, 31);
        root.AddComponent(new PerformerMotion
        {
            Hips = figure.Bone("Hips"), Chest = figure.Bone("Chest"), Head = figure.Bone("Head"),
            ArmL = figure.Bone("UpperArmL"), ArmR = figure.Bone("UpperArmR"),
            ForearmL = figure.Bone("ForearmL"), ForearmR = figure.Bone("ForearmR"),
        });
        // After the motion, which poses the bones first. The recording is music as well as words:
        // it takes more of it to open the mouth wide.
        CharacterFigures.Talk(root, figure, 31, maxJaw: 18f).FullLevel = 0.3f;
        return root;
    }
}

/// <summary>The performer's gestures, one after another, each a few seconds long, on game time.</summary>
public sealed class PerformerMotion : Component
{
    public Transform? Hips, Chest, Head, ArmL, ArmR, ForearmL, ForearmR;

    /// <summary>The arms' outward spread in the figure's bind pose, degrees: the gestures count from hanging straight.</summary>
    public float BindSpread = Humanoid.DefaultSpread;
    private Vector3 _hipsRest;
    private bool _rest;

    public enum Gesture { Sway, Wave, Bow, Point, ArmsWide }

    /// <summary>The order of the gestures; each lasts <see cref="GestureSeconds"/>.</summary>
    public static readonly Gesture[] Routine = [Gesture.Wave, Gesture.Sway, Gesture.Point, Gesture.Sway, Gesture.ArmsWide, Gesture.Sway, Gesture.Bow, Gesture.Sway];
    public const float GestureSeconds = 4f;

    public float Clock;

    public Gesture Current => Routine[(int)(Clock / GestureSeconds) % Routine.Length];

    protected override void OnEnable() => Clock = 0f;

    protected override void Update()
    {
        Clock += Time.DeltaTime;
        float t = Clock, phase = (Clock % GestureSeconds) / GestureSeconds;
        // Ease in and out of every gesture, so one flows into the next.
        float w = MathF.Sin(phase * MathF.PI);
        float sway = MathF.Sin(t * 1.7f);
        Vector3 armL = new(0f, 0f, -6f), armR = new(0f, 0f, 6f), chest = new(0f, 0f, sway * 3f), head = new(0f, sway * 10f, -sway * 4f);
        switch (Current)
        {
            case Gesture.Wave:
                armR = new Vector3(0f, 0f, 6f + w * (150f + 20f * MathF.Sin(t * 9f)));
                break;
            case Gesture.Bow:
                chest = new Vector3(w * 45f, 0f, 0f);
                head = new Vector3(w * 15f, 0f, 0f);
                break;
            case Gesture.Point:
                armR = new Vector3(-w * 85f, 0f, 6f);
                head = new Vector3(0f, 0f, w * 8f);
                break;
            case Gesture.ArmsWide:
                armL = new Vector3(0f, 0f, -6f - w * 100f);
                armR = new Vector3(0f, 0f, 6f + w * 100f);
                head = new Vector3(-w * 12f, sway * 6f, 0f);
                break;
        }
        // Straight down first (out of the bind pose's spread), then the gesture.
        if (ArmL != null) ArmL.LocalRotation = MathX.Euler(armL.X, armL.Y, armL.Z) * MathX.Euler(0f, 0f, BindSpread);
        if (ArmR != null) ArmR.LocalRotation = MathX.Euler(armR.X, armR.Y, armR.Z) * MathX.Euler(0f, 0f, -BindSpread);
        if (ForearmL != null) ForearmL.LocalRotation = MathX.Euler(-10f - 20f * (Current == Gesture.ArmsWide ? w : 0f), 0f, 0f);
        if (ForearmR != null) ForearmR.LocalRotation = MathX.Euler(-10f - (Current == Gesture.Wave ? 35f * w : 0f), 0f, 0f);
        if (Chest != null) Chest.LocalRotation = MathX.Euler(chest.X, chest.Y, chest.Z);
        if (Head != null) Head.LocalRotation = MathX.Euler(head.X, head.Y, head.Z);
        if (Hips != null)
        {
            if (!_rest) { _hipsRest = Hips.LocalPosition; _rest = true; }
            Hips.LocalPosition = _hipsRest + new Vector3(0f, 0.015f * MathF.Abs(MathF.Sin(t * 3.4f)), 0f);
        }
    }
}
