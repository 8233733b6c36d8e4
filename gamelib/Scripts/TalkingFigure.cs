using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;

/// <summary>
/// A character who says a list of lines once, each at its time after the figure comes into the
/// level, with its subtitle; the figure talks while a line plays. A pause holds the voice.
/// </summary>
public sealed class TalkingFigure : Component
{
    public readonly record struct Line(float At, string Name);

    public List<Line> Lines = new();
    public AudioSource? Voice;
    public Animator? Figure;
    /// <summary>Turns onto the player first (the "Turn" state).</summary>
    public bool TurnFirst = true;
    /// <summary>A still stand-in of the figure, put away once it comes.</summary>
    public GameObject? Replaces;

    public float Elapsed;
    private int _next;
    private bool _paused;
    private bool _started;

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        if (GameObject.Alive(Replaces)) Replaces!.SetActive(false);
        if (TurnFirst) Figure?.SetTrigger("turn");
    }

    protected override void Update()
    {
        if (Time.TimeScale <= 0f)
        {
            if (Voice is { IsPlaying: true }) { Voice.Pause(); _paused = true; }
            return;
        }
        if (_paused) { Voice?.UnPause(); _paused = false; }
        Elapsed += Time.DeltaTime;
        if (_next < Lines.Count && Elapsed >= Lines[_next].At)
        {
            var name = Lines[_next++].Name;
            if (Voice != null)
            {
                Voice.Clip = VoiceLines.Clip(name, Log);
                Voice.Play();
            }
            VoiceLines.Show(World, name);
        }
        Figure?.SetBool("talking", Voice is { IsPlaying: true });
    }
}
