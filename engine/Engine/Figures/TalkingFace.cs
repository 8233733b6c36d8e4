using System.Numerics;
using Duskhall.Engine.Audio;

namespace Duskhall.Engine.Figures;

/// <summary>
/// A face that talks and blinks. While <see cref="Voice"/> plays, the loudness of its clip around
/// the playing position opens the jaw and pulls the lip corners (loud vowels wide, quiet ones
/// barely); the eyelids close for a blink every few seconds. It works on whatever pose the bones
/// already have this frame (an animator's clip, <see cref="FigureMotion"/>) and only adds its own
/// turn, so add it after them.
/// <para>Use: build a humanoid figure (<see cref="Humanoid"/> with <see cref="Face.Add"/> for lids),
/// place it with <see cref="Figure.Build"/>, then
/// <c>root.AddComponent(new TalkingFace { Voice = source }.Bind(figure))</c>. Play a clip on the
/// source as usual; <see cref="Mouth"/> drives the mouth by code instead (0 shut, 1 wide) while it is
/// not null. Without a voice or a jaw it just blinks.</para>
/// </summary>
public sealed class TalkingFace : Component
{
    public Transform? Jaw, LipL, LipR, LidL, LidR;

    /// <summary>The voice whose loudness moves the mouth; left empty, the first audio source on the face's object when it starts.</summary>
    public AudioSource? Voice;

    /// <summary>Jaw turn at full loudness, degrees.</summary>
    public float MaxJawAngle = 16f;

    /// <summary>How far the lip corners move at full loudness, metres.</summary>
    public float LipTravel = 0.006f;

    /// <summary>Loudness (RMS of the clip's samples) that opens the mouth fully.</summary>
    public float FullLevel = 0.22f;

    /// <summary>Mean seconds between blinks (0 never).</summary>
    public float BlinkEvery = 3.5f;

    /// <summary>Opens the mouth by code (0..1) instead of by the voice, while set.</summary>
    public float? Mouth;

    public int Seed = 7;

    /// <summary>How open the mouth is now, 0..1 (after smoothing).</summary>
    public float Opening { get; private set; }

    /// <summary>How closed the lids are now, 0..1.</summary>
    public float Closed { get; private set; }

    private Random _rand = new(7);
    private float _nextBlink = 1f, _blinkT = -1f, _time;
    private Quaternion _jawRest, _jawWritten;
    private bool _jawHas;
    private Vector3 _lipLRest, _lipRRest, _lipLWritten, _lipRWritten, _lidLScale = Vector3.One, _lidRScale = Vector3.One;
    private bool _lipsHas;

    /// <summary>Takes the jaw, lip corners and lids ("Jaw", "LipL", "LipR", "LidL", "LidR") of a figure.</summary>
    public TalkingFace Bind(FigureInstance f)
    {
        Jaw = f.TryBone("Jaw"); LipL = f.TryBone("LipL"); LipR = f.TryBone("LipR");
        LidL = f.Root.Transform.Find("LidL"); LidR = f.Root.Transform.Find("LidR");
        return this;
    }

    protected internal override void Start()
    {
        _rand = new Random(Seed);
        Voice ??= GetComponent<AudioSource>();
        _nextBlink = BlinkEvery * (0.3f + (float)_rand.NextDouble());
        if (LidL != null) _lidLScale = LidL.LocalScale;
        if (LidR != null) _lidRScale = LidR.LocalScale;
    }

    /// <summary>Loudness (RMS) of a clip over 50 ms around a time, 0 outside it.</summary>
    public static float LevelAt(AudioClip clip, float time) => clip.LevelAt(time);

    protected internal override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        _time += dt;
        float want = 0f;
        if (Mouth is { } m) want = MathX.Clamp01(m);
        else if (Voice is { IsPlaying: true, Clip: { } clip }) want = MathX.Clamp01(LevelAt(clip, Voice.Time) / MathF.Max(FullLevel, 1e-4f));
        // Opens fast, closes a little slower, as a mouth does.
        Opening = MathX.Blend(Opening, want, dt * (want > Opening ? 30f : 14f));

        if (Jaw != null)
        {
            if (!_jawHas || Jaw.LocalRotation != _jawWritten) _jawRest = Jaw.LocalRotation;
            Jaw.LocalRotation = MathX.Euler(MaxJawAngle * Opening, 0, 0) * _jawRest;
            _jawWritten = Jaw.LocalRotation; _jawHas = true;
        }
        if (LipL != null && LipR != null)
        {
            if (!_lipsHas || LipL.LocalPosition != _lipLWritten) _lipLRest = LipL.LocalPosition;
            if (!_lipsHas || LipR.LocalPosition != _lipRWritten) _lipRRest = LipR.LocalPosition;
            // Open vowels draw the corners in a little and down.
            var pull = new Vector3(LipTravel * 0.5f * Opening, -LipTravel * Opening, 0);
            LipL.LocalPosition = _lipLRest + pull;
            LipR.LocalPosition = _lipRRest + pull with { X = -pull.X };
            _lipLWritten = LipL.LocalPosition; _lipRWritten = LipR.LocalPosition; _lipsHas = true;
        }

        if (BlinkEvery > 0f && _blinkT < 0f && _time >= _nextBlink) _blinkT = 0f;
        if (_blinkT >= 0f)
        {
            _blinkT += dt;
            const float Down = 0.06f, Hold = 0.04f, Up = 0.1f;
            Closed = _blinkT < Down ? _blinkT / Down : _blinkT < Down + Hold ? 1f : 1f - (_blinkT - Down - Hold) / Up;
            if (_blinkT > Down + Hold + Up) { _blinkT = -1f; Closed = 0f; _nextBlink = _time + BlinkEvery * (0.5f + (float)_rand.NextDouble()); }
        }
        // A lid is a cap over the eye that grows down from the brow: open it is a sliver.
        float k = 0.08f + 0.92f * MathX.Clamp01(Closed);
        if (LidL != null) LidL.LocalScale = _lidLScale with { Y = _lidLScale.Y * k };
        if (LidR != null) LidR.LocalScale = _lidRScale with { Y = _lidRScale.Y * k };
    }
}
