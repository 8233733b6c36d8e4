using Duskhall.Engine;
using Duskhall.Engine.Audio;

/// <summary>
/// A tape recorder that plays its recording when used and ducks the level's ambience meanwhile:
/// the tape named "Tarvey_Tape" slows the ambience to half pitch at volume 0.2, any other recording
/// divides its volume by 2.5. When the recording ends the ambience gets its pitch and its volume
/// from the scene's start back. Using it while it plays does nothing. Without an ambience it only plays.
/// </summary>
public class TapeRecorder : Component
{
    public const string TarveyTape = "Tarvey_Tape";
    public const string AmbientName = "Ambient";

    public RayCaster? ray;
    public AudioSource? source;
    public AudioSource? ambient;
    public float defaultvolume;
    public bool once;

    protected override void Start()
    {
        ray ??= FindFirst<RayCaster>();
        source ??= GetComponent<AudioSource>();
        ambient ??= Scene.Find(AmbientName, includeInactive: true)?.GetComponent<AudioSource>();
        if (ambient != null) defaultvolume = ambient.Volume;
        else Log.Warn($"tape recorder '{Name}' found no ambience to duck");
    }

    protected override void Update()
    {
        bool used = ray != null && ray.HitObject == GameObject && Input.GetKeyDown(KeyCode.E);
        if (used && source != null && !source.IsPlaying && source.Clip != null) Begin();
        if (source != null && !source.IsPlaying && once)
        {
            if (ambient != null)
            {
                if (ambient.Pitch == 0.5f) ambient.Pitch = 1f;
                ambient.Volume = defaultvolume;
            }
            once = false;
        }
    }

    private void Begin()
    {
        if (ambient != null)
        {
            if (source!.Clip!.Name == TarveyTape)
            {
                ambient.Pitch = 0.5f;
                ambient.Volume = 0.2f;
            }
            else ambient.Volume /= 2.5f;
        }
        source!.Play();
        ShowRecording.SubtitleTape(World, source.Clip);
        once = true;
    }
}
