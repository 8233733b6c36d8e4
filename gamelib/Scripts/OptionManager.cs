using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.UI;

/// <summary>
/// The options panel: graphics quality, sound on or off and the master volume. Sound and volume
/// live in the progress store and are put on the whole game every time the panel's scene starts,
/// whether or not the panel is showing (keep this component on an object that stays active).
/// </summary>
public class OptionManager : Component
{
    /// <summary>Sound on (on) or muted (off).</summary>
    public Toggle? toggle;

    /// <summary>Graphics quality; entry i is the engine's quality level i.</summary>
    public Dropdown? dropdown;

    /// <summary>Master volume, 0 to 1.</summary>
    public Slider? slider;

    protected override void Start()
    {
        var engine = EngineSettings.For(World);
        if (dropdown != null)
        {
            if (dropdown.Options.Count == 0) dropdown.Options.AddRange(QualityLevels.Names);
            dropdown.SetValueWithoutNotify(engine.QualityLevel);
        }

        if (Store.GetInt(ProgressKeys.FirstTime) != 1)
        {
            Store.SetInt(ProgressKeys.FirstTime, 1);
            Store.SetInt(ProgressKeys.Audio, 1);
            Store.SetFloat(ProgressKeys.Volume, 1f);
        }

        var mixer = AudioMixer.For(World);
        bool on = Store.GetInt(ProgressKeys.Audio) == 1;
        mixer.Paused = !on;
        toggle?.SetIsOnWithoutNotify(on);

        float volume = Store.GetFloat(ProgressKeys.Volume);
        if (!float.IsFinite(volume) || volume < 0f || volume > 1f)
        {
            float fixedVolume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
            Log.Warn($"stored volume {volume} is out of range; using {fixedVolume}");
            volume = fixedVolume;
        }
        mixer.Volume = volume;
        slider?.SetValueWithoutNotify(volume);
    }

    /// <summary>Applies the quality level the drop-down shows.</summary>
    public void Quality()
    {
        if (dropdown == null) return;
        EngineSettings.For(World).QualityLevel = dropdown.Value;
    }

    /// <summary>Sets the master volume to the slider's value and stores it.</summary>
    public void audiovolume()
    {
        if (slider == null) return;
        float v = slider.Value;
        AudioMixer.For(World).Volume = v;
        Store.SetFloat(ProgressKeys.Volume, v);
    }

    /// <summary>Pauses every sound when the toggle is off, resumes them when on, and stores the choice.</summary>
    public void MuteGame()
    {
        if (toggle == null) return;
        AudioMixer.For(World).Paused = !toggle.IsOn;
        Store.SetInt(ProgressKeys.Audio, toggle.IsOn ? 1 : 0);
    }
}
