using System.Numerics;
using Duskhall.Engine;
using Stridewell;

namespace Duskhall.Bench;

/// <summary>
/// The main level's benchmark walk: from the start position along the ground-floor corridor, into
/// the stair hall, up the flight, along the upper floor and back down, one held key or turn per leg
/// (turns are look deltas; 45 turns a quarter). The script covers as many laps as the run needs,
/// warm-up included, and every lap is the same: each starts on a frame boundary with the player put
/// back where the first began, facing the same way with the same pitch and at rest, and its events
/// fall half a frame after their time so rounding in the clock cannot move one to a neighbour frame.
/// </summary>
public sealed class MainRoute
{
    private static readonly (float at, string what)[] Legs =
    [
        (0.5f, "mouse 90 0"), (0.6f, "down W"), (1.933f, "up W"),
        (2.0f, "mouse -45 0"), (2.1f, "down W"), (6.1f, "up W"),
        (6.2f, "mouse 45 0"), (6.3f, "down W"), (10.967f, "up W"),
        (11.0f, "mouse 45 0"), (11.1f, "down W"), (13.767f, "up W"),
        (13.8f, "mouse 45 0"), (13.9f, "down LeftShift"), (13.9f, "down W"), (17.5f, "up W"), (17.5f, "up LeftShift"),
        (17.6f, "mouse 90 0"), (17.7f, "down W"), (21.5f, "up W"),
    ];

    /// <summary>Seconds per lap.</summary>
    public const float LapSeconds = 23f;

    private readonly float _dt;
    private readonly int _lapFrames;
    private Transform? _player;
    private PlayerController? _controller;
    private Vector3 _start;
    private Quaternion _startRot;
    private long _frame;
    private readonly List<Vector3[]> _track = [];
    private const int TrackEvery = 25;

    public MainRoute(float dt) { _dt = dt; _lapFrames = (int)MathF.Round(LapSeconds / dt); }

    public int LapFrames => _lapFrames;

    /// <summary>The script for enough laps to cover <paramref name="frames"/> frames; the flashlight is switched on once, before the first lap's walk.</summary>
    public ScriptedInput Script(long frames, bool flashlight)
    {
        long laps = frames / _lapFrames + 2;
        // The laps' tracks are made here, so the measured frames allocate nothing of the benchmark's own.
        while (_track.Count < laps) _track.Add(new Vector3[_lapFrames / TrackEvery + 1]);
        var text = new System.Text.StringBuilder();
        if (flashlight) text.AppendLine(FormattableString.Invariant($"at {0.2f + _dt / 2:0.####} tap F"));
        for (long lap = 0; lap < laps; lap++)
            foreach (var (at, what) in Legs)
                text.AppendLine(FormattableString.Invariant($"at {lap * (double)LapSeconds + at + _dt / 2:0.####} {what}"));
        return ScriptedInput.Parse(text.ToString());
    }

    /// <summary>Remembers where the player starts; call once the scene is built, before the first frame.</summary>
    public void Attach(Scene scene)
    {
        var player = scene.FindWithTag("Player") ?? throw new InvalidOperationException("the level has no player");
        _player = player.Transform;
        _controller = player.GetComponent<PlayerController>();
        _start = _player.Position;
        _startRot = _player.Rotation;
    }

    /// <summary>Call before each frame: at a lap's first frame the player is put back at the start.</summary>
    public void BeforeFrame()
    {
        if (_player == null) return;
        int inLap = (int)(_frame % _lapFrames);
        if (inLap == 0 && _frame > 0)
        {
            _player.SetPositionAndRotation(_start, _startRot);
            if (_controller != null)
            {
                _controller.rotationX = 0f;
                _controller.moveDirection = Vector3.Zero;
                if (_controller.Camera != null) _controller.Camera.LocalRotation = Quaternion.Identity;
            }
        }
        int lap = (int)(_frame / _lapFrames);
        if (lap >= _track.Count) _track.Add(new Vector3[_lapFrames / TrackEvery + 1]);
        if (inLap % TrackEvery == 0) _track[lap][inLap / TrackEvery] = _player.Position;
        _frame++;
    }

    /// <summary>
    /// How far apart the laps ran: the largest distance between the player's positions at the same
    /// moment of two whole laps (the first lap set aside: it starts from the scene's first frame),
    /// metres, and the number of laps compared with the second.
    /// </summary>
    public (float metres, int laps) LapSpread()
    {
        int whole = (int)(_frame / _lapFrames);
        if (whole < 3) return (0f, 0);
        float worst = 0f;
        for (int lap = 2; lap < whole; lap++)
            for (int k = 0; k < _track[lap].Length; k++)
                worst = MathF.Max(worst, Vector3.Distance(_track[lap][k], _track[1][k]));
        return (worst, whole - 2);
    }
}
