/*
 * Makes the sound clips for doors, keys, saving, the generator and other interactables from tones
 * and filtered noise. Each clip sits in a Lazy field behind a public property, so it is made on
 * first use, or earlier if Prepare has run, and the same clip is returned from then on. The
 * recipes work on float arrays: layers are joined or overlaid, brought to a level with Normalize
 * and turned into a clip. Latch supplies the metal knock that several door and lever sounds share.
 */
using Duskhall.Engine.Audio;
using static Duskhall.Engine.Audio.SoundSynth;

/// <summary>The interactables' sounds, synthesised once and shared (clips are read-only data).</summary>
public static class InteractSounds
{
    /// <summary>Made once a run, and kept between runs (see MadeContent): synthesis is processor time at every start.</summary>
    private static Lazy<AudioClip> Kept(string name, Func<AudioClip> make) => new(() => Duskhall.Engine.Content.MadeContent.Sound("interact " + name, make));

    /// <summary>Makes every sound here at once (the content warm-up calls it on a worker).</summary>
    public static void Prepare()
    {
        // Reading Value is what forces each clip. A sound left out of this array still works, but
        // is made on the thread that first asks for it. Lazy lets one thread run the recipe while
        // others wait, so a property read during the warm-up is fine.
        foreach (var sound in new[] { _doorOpen, _doorClose, _locked, _unlock, _lockedLine, _keyPickup, _click, _closet, _saving, _saved, _error, _generatorStart, _generatorHum, _lever, _bigDoor, _fuse }) _ = sound.Value;
    }

    private static readonly Lazy<AudioClip> _doorOpen = Kept("doorOpen", () => Creak(3, 0.8f));
    private static readonly Lazy<AudioClip> _doorClose = Kept("doorClose", () =>
    {
        // Creak gives a finished clip, so its samples are copied into an array before they are
        // reworked. The creak is lowered to 0.7 before the join, and normalising the whole
        // afterwards keeps that balance against the latch.
        var creak = Gain(Creak(7, 0.5f).Samples.ToArray(), 0.7f);
        return ToClip("door-close", Normalize(Concat(creak, Latch(11)), 0.8f));
    });
    private static readonly Lazy<AudioClip> _locked = Kept("locked", () =>
    {
        // the handle pulled against the bolt: three quick knocks of metal
        var o = Silence(0.5f);
        // The knocks start at 0, 0.12 and 0.24 seconds with pitches 0.8, 0.9 and 1.0, and
        // different seeds vary their noise. The last ends at 0.33, inside the half second buffer.
        for (int i = 0; i < 3; i++) Overlay(o, Latch(20 + i, 0.8f + 0.1f * i), 0.12f * i);
        return ToClip("door-locked", Normalize(o, 0.85f));
    });
    /// <summary>
    /// Two knocks 0.08 seconds apart, the second higher: their rings are at 630 and 1080 Hz.
    /// </summary>
    private static readonly Lazy<AudioClip> _unlock = Kept("unlock", () =>
        ToClip("door-unlock", Normalize(Concat(Latch(31, 0.7f), Silence(0.08f), Latch(32, 1.2f)), 0.85f)));
    private static readonly Lazy<AudioClip> _lockedLine = Kept("lockedLine", () =>
    {
        // a low muttered "hm, locked": two voiced syllables, formant-filtered
        var a = Envelope(BandPass(Tone(120f, 0.22f, Waveform.Saw, 0.8f), 700f, 2f), 0.02f, 0.05f, 0.7f, 0.08f);
        // The second syllable is longer and falls from 135 to 105 Hz, through a lower band than
        // the first.
        var b = Envelope(BandPass(Sweep(135f, 105f, 0.35f, Waveform.Saw, 0.8f), 500f, 2f), 0.02f, 0.05f, 0.7f, 0.15f);
        return ToClip("locked-line", Normalize(Concat(a, Silence(0.1f), b), 0.7f));
    });
    private static readonly Lazy<AudioClip> _keyPickup = Kept("keyPickup", () =>
    {
        var o = Silence(0.3f);
        Overlay(o, Decay(Tone(2400f, 0.2f, Waveform.Sine, 0.6f), 0.04f), 0f);
        // The higher note enters 0.07 seconds after the first and ends at 0.25, within the 0.3
        // second buffer that Overlay writes into.
        Overlay(o, Decay(Tone(3100f, 0.18f, Waveform.Sine, 0.5f), 0.035f), 0.07f);
        Overlay(o, Decay(Noise(0.1f, NoiseColor.White, 5, 0.3f), 0.01f), 0.0f);
        return ToClip("key-pickup", Declick(Normalize(o, 0.7f)));
    });
    private static readonly Lazy<AudioClip> _click = Kept("click", () => Click(41, 1.1f));
    private static readonly Lazy<AudioClip> _closet = Kept("closet", () => Creak(53, 0.6f));
    private static readonly Lazy<AudioClip> _saving = Kept("saving", () =>
    {
        // a rising tone over the five-second hold
        var o = Sweep(220f, 660f, 5f, Waveform.Triangle, 0.4f);
        Tremolo(o, 6f, 0.3f);
        return ToClip("saving", Declick(Normalize(o, 0.5f)));
    });
    private static readonly Lazy<AudioClip> _saved = Kept("saved", () =>
    {
        var o = Silence(0.9f);
        Overlay(o, Envelope(Tone(523.25f, 0.3f, Waveform.Sine, 0.6f), 0.01f, 0.05f, 0.7f, 0.15f), 0f);
        // The second note is a fifth higher (783.99 / 523.25 is about 1.5) and starts before the
        // first ends at 0.3, so they overlap briefly. It stops at 0.75, leaving a little silence.
        Overlay(o, Envelope(Tone(783.99f, 0.5f, Waveform.Sine, 0.6f), 0.01f, 0.05f, 0.7f, 0.3f), 0.25f);
        return ToClip("saved", Declick(Normalize(o, 0.6f)));
    });
    private static readonly Lazy<AudioClip> _error = Kept("error", () =>
    {
        var o = Concat(Envelope(Tone(180f, 0.18f, Waveform.Square, 0.4f), 0.005f, 0.02f, 0.8f, 0.04f), Silence(0.06f),
            Envelope(Tone(140f, 0.25f, Waveform.Square, 0.4f), 0.005f, 0.02f, 0.8f, 0.06f));
        // Filtering comes before Normalize because it changes the peak, and the level should be
        // set on what is finally heard.
        return ToClip("error", Declick(Normalize(LowPass(o, 2500f), 0.5f)));
    });
    private static readonly Lazy<AudioClip> _generatorStart = Kept("generatorStart", () =>
    {
        // a starter cranking, then the engine catching
        var crank = Tremolo(LowPass(Noise(1.2f, NoiseColor.Brown, 61, 0.9f), 400f), 9f, 0.8f);
        // The engine's tone climbs from 20 to 50 Hz, the same figure the hum below is given, while
        // the tremolo quickens from the crank's 9 to 25.
        var run = Tremolo(Mix(Sweep(20f, 50f, 0.8f, Waveform.Saw, 0.5f), LowPass(Noise(0.8f, NoiseColor.Brown, 62, 0.6f), 300f)), 25f, 0.4f);
        return ToClip("generator-start", Declick(Normalize(Concat(crank, run), 0.8f)));
    });
    private static readonly Lazy<AudioClip> _generatorHum = Kept("generatorHum", () => Hum(2f, 50f, 63));
    private static readonly Lazy<AudioClip> _lever = Kept("lever", () =>
        ToClip("lever", Normalize(Concat(Creak(71, 0.35f).Samples.ToArray(), Latch(72, 0.6f)), 0.8f)));
    private static readonly Lazy<AudioClip> _bigDoor = Kept("bigDoor", () =>
    {
        // The rumble and the creak are both asked for at 2.5 seconds, so they cover each other for
        // the whole sound. Change the two lengths together.
        var o = Mix(LowPass(Noise(2.5f, NoiseColor.Brown, 81, 0.9f), 250f), Gain(Creak(82, 2.5f).Samples.ToArray(), 0.5f));
        return ToClip("big-door", Declick(Normalize(Envelope(o, 0.2f, 0.3f, 0.8f, 0.6f), 0.8f)));
    });
    private static readonly Lazy<AudioClip> _fuse = Kept("fuse", () => Click(91, 0.6f));

    /// <summary>
    /// Callers of these properties share one clip object, so nothing that belongs to a single door
    /// or key should be stored on it.
    /// </summary>
    public static AudioClip DoorOpen => _doorOpen.Value;
    public static AudioClip DoorClose => _doorClose.Value;
    public static AudioClip DoorLocked => _locked.Value;
    public static AudioClip DoorUnlock => _unlock.Value;
    public static AudioClip LockedLine => _lockedLine.Value;
    public static AudioClip KeyPickup => _keyPickup.Value;
    public static AudioClip KeypadClick => _click.Value;
    public static AudioClip ClosetDoor => _closet.Value;
    public static AudioClip Saving => _saving.Value;
    public static AudioClip Saved => _saved.Value;
    public static AudioClip Error => _error.Value;
    public static AudioClip GeneratorStart => _generatorStart.Value;
    public static AudioClip GeneratorHum => _generatorHum.Value;
    public static AudioClip Lever => _lever.Value;
    public static AudioClip BigDoor => _bigDoor.Value;
    public static AudioClip FusePickup => _fuse.Value;

    /// <summary>A latch or bolt: a short metallic knock.</summary>
    private static float[] Latch(int seed, float pitch = 1f)
    {
        // Pitch moves the noise band and the ring together, keeping the ring an octave below: at
        // 0.8 they are 1440 and 720 Hz. The length stays 0.09 seconds at any pitch, which the
        // spacing in the recipes above counts on.
        var n = BandPass(Noise(0.09f, NoiseColor.White, seed, 0.8f), 1800f * pitch, 3f);
        var ring = Tone(900f * pitch, 0.09f, Waveform.Sine, 0.5f);
        return Decay(Mix(n, ring), 0.012f, 0.0005f);
    }
}
