using Duskhall.Engine;
using Duskhall.Engine.Animation;

/// <summary>The scene's full-screen cover: "0to1" covers the screen, "1to0" uncovers it.</summary>
public class Fading : Component
{
    public Animator? anim;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
    }

    /// <summary>Covers the screen; returns at once, the fade runs on by itself.</summary>
    public void Fade_0to1() => Play("0to1");

    /// <summary>Uncovers the screen.</summary>
    public void Fade_1to0() => Play("1to0");

    /// <summary>The screen is going black or is black: the last fade asked for was "0to1".</summary>
    public bool Covering => (anim ?? GetComponent<Animator>())?.IsInState("0to1") == true;

    private void Play(string state)
    {
        anim ??= GetComponent<Animator>();
        if (anim == null) { Log.Warn($"'{Name}' has no animator to play \"{state}\""); return; }
        anim.Play(state);
    }
}
