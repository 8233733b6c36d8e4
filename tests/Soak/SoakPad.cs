/*
 * Collects a bot's input between frames and turns it into frame events in Poll: Held and Finger
 * last until changed, while Once, Look and Typed are spent by a single Poll.
 */
using System.Numerics;
using Duskhall.Engine;

namespace Duskhall.Soak;

/// <summary>The bot's hands: keys held, keys pressed for one frame, look deltas, typed text and touches.</summary>
internal sealed class SoakPad : IInputSource
{
    public readonly HashSet<KeyCode> Held = new();
    public readonly HashSet<KeyCode> Once = new();
    public Vector2 Look;
    public string Typed = "";
    public Vector2? Finger;
    private bool _fingerDown;
    private Vector2 _fingerAt;

    public void Poll(InputFrame frame, GameTime time)
    {
        foreach (var k in Held) frame.Hold(k);
        foreach (var k in Once) frame.Press(k);
        Once.Clear();
        if (Look != Vector2.Zero) { frame.AddAxis(Input.MouseX, Look.X); frame.AddAxis(Input.MouseY, Look.Y); }
        Look = Vector2.Zero;
        foreach (char c in Typed) frame.Type(c);
        Typed = "";
        if (Finger is { } p)
        {
            // The first Poll with a finger reports Began and later ones Stationary, even if Finger
            // has moved since.
            frame.AddTouch(new Touch(1, p, Vector2.Zero, _fingerDown ? TouchPhase.Stationary : TouchPhase.Began));
            _fingerDown = true;
            _fingerAt = p;
        }
        else if (_fingerDown)
        {
            frame.AddTouch(new Touch(1, _fingerAt, Vector2.Zero, TouchPhase.Ended));
            _fingerDown = false;
        }
    }

    public void LetGo()
    {
        Held.Clear();
        Once.Clear();
        Look = Vector2.Zero;
        // _fingerDown stays set here, so the next Poll still sends Ended at the last reported
        // position.
        Finger = null;
    }
}
