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

        // Sound and master volume live in the progress store only; their descriptions give the
        // first-run defaults and the range.
        var sound = SettingsCatalog.Sound;
        var master = SettingsCatalog.MasterVolume;
        if (Store.GetInt(ProgressKeys.FirstTime) != 1)
        {
            Store.SetInt(ProgressKeys.FirstTime, 1);
            Store.SetInt(sound.Key, sound.Default ? 1 : 0);
            Store.SetFloat(master.Key, master.Default);
        }

        var mixer = AudioMixer.For(World);
        bool on = Store.GetInt(sound.Key) == 1;
        mixer.Paused = !on;
        toggle?.SetIsOnWithoutNotify(on);

        float volume = Store.GetFloat(master.Key);
        float inRange = master.ClampValue(volume);
        if (inRange != volume)
        {
            Log.Warn($"stored volume {volume} is out of range; using {inRange}");
            volume = inRange;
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
        Store.SetFloat(SettingsCatalog.MasterVolume.Key, v);
    }

    /// <summary>Pauses every sound when the toggle is off, resumes them when on, and stores the choice.</summary>
    public void MuteGame()
    {
        if (toggle == null) return;
        AudioMixer.For(World).Paused = !toggle.IsOn;
        Store.SetInt(SettingsCatalog.Sound.Key, toggle.IsOn ? 1 : 0);
    }
}
