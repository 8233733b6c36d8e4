using System.Numerics;
using Duskhall.Engine;

namespace Duskhall.Soak;

/// <summary>
/// A player at a minigame: the games' own keys (flap, jump, run, left and right, a touch on the
/// screen) pressed and held at random for a random while, then Escape, once.
/// </summary>
internal sealed class MiniGameHands(SoakSession s)
{
    private static readonly KeyCode[] Keys = [KeyCode.A, KeyCode.D, KeyCode.W, KeyCode.Space, KeyCode.LeftShift, KeyCode.Left, KeyCode.Right, KeyCode.E];

    private string? _visit;
    private double _leaveAt, _nextChange;
    private bool _escaped;

    /// <summary>How long a visit lasts, game seconds.</summary>
    public float MinStay = 3f, MaxStay = 40f;

    /// <summary>Back in the level: the next minigame is a new visit.</summary>
    public void Reset() => _visit = null;

    public void Think()
    {
        var scene = s.World.CurrentScene!;
        var pad = s.Pad;
        // A minigame that restarts its own scene (a new round) is still the same visit.
        if (scene.Name != _visit)
        {
            _visit = scene.Name;
            pad.LetGo();
            _leaveAt = s.Seconds + s.Dice.Range(MinStay, MaxStay);
            _nextChange = s.Seconds;
            _escaped = false;
        }
        if (_escaped)
        {
            // Escape covers the screen and loads the level a second later.
            if (s.Seconds > _leaveAt + 1f + Watchdog.Slack) s.Watchdog.Flag($"Escape in '{scene.Name}' did not lead out", s.Seconds);
            return;
        }
        if (s.Seconds >= _leaveAt)
        {
            pad.LetGo();
            pad.Once.Add(KeyCode.Escape);
            _escaped = true;
            return;
        }
        if (s.Seconds < _nextChange) return;
        _nextChange = s.Seconds + s.Dice.Range(0.05f, 1.2f);
        float roll = s.Dice.Value;
        var key = Keys[s.Dice.Range(0, Keys.Length)];
        if (roll < 0.4f) pad.Once.Add(key);
        else if (roll < 0.7f) { if (!pad.Held.Add(key)) pad.Held.Remove(key); }
        else if (roll < 0.8f) pad.Finger = pad.Finger == null ? new Vector2(s.Dice.Range(0f, 1920f), s.Dice.Range(0f, 1080f)) : null;
        else pad.Held.Clear();
    }
}
