using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.UI;

/// <summary>
/// The catcher: D and A (or the stick, the pad's arrows) slide it at 10 units a second; it keeps
/// to the play area and shows the points of this visit.
/// </summary>
public class CrazySabadPlayer : Component
{
    public const float Speed = 10f;

    public Text? Score_Text;
    public int Score;

    /// <summary>How far either side of the middle the catcher's centre may go.</summary>
    public float PlayHalfWidth = 7.4f;

    private Animator? _anim;

    protected override void Start() => _anim = GetComponent<Animator>();

    private int _shownScore = -1;

    protected override void Update()
    {
        // The label's text is made again only when the score has changed.
        if (Score_Text != null && Score != _shownScore)
        {
            _shownScore = Score;
            Score_Text.Value = Score.ToString();
        }
        if (ArcadePlay.Frozen(Scene)) return;
        float h = Input.GetAxis(Input.Horizontal);
        bool right = Input.GetKey(KeyCode.D) || h > 0.35f || Input.GetKey(KeyCode.PadRight);
        bool left = Input.GetKey(KeyCode.A) || h < -0.35f || Input.GetKey(KeyCode.PadLeft);
        if (right) Transform.Position += Transform.Right * (Speed * Time.DeltaTime);
        _anim?.SetBool("Right", right);
        if (left) Transform.Position -= Transform.Right * (Speed * Time.DeltaTime);
        _anim?.SetBool("Left", left);
        var p = Transform.Position;
        if (MathF.Abs(p.X) > PlayHalfWidth) Transform.Position = p with { X = Math.Clamp(p.X, -PlayHalfWidth, PlayHalfWidth) };
    }
}
