using Duskhall.Engine.Audio;
using static Duskhall.Engine.Audio.SoundSynth;

/// <summary>The arcade's sounds, synthesised once and shared: the cabinets' hum, coins, the prize machine.</summary>
public static class ArcadeSounds
{
    /// <summary>Made once a run, and kept between runs (see MadeContent): synthesis is processor time at every start.</summary>
    private static Lazy<AudioClip> Kept(string name, Func<AudioClip> make) => new(() => Duskhall.Engine.Content.MadeContent.Sound("arcade " + name, make));

    /// <summary>Makes every sound here at once (the content warm-up calls it on a worker).</summary>
    public static void Prepare()
    {
        foreach (var sound in new[] { _hum, _dead, _coin, _machine, _hatchOpen, _hatchClose, _cartridge, _ticket, _button }) _ = sound.Value;
    }

    private static readonly Lazy<AudioClip> _hum = Kept("hum", () =>
    {
        // Mains hum under a faint tube whine and a slow wobble, four seconds, so the restart is not heard.
        const float s = 4f;
        var mains = Mix(Tone(60f, s, Waveform.Sine, 0.5f), Tone(120f, s, Waveform.Sine, 0.25f), Tone(180f, s, Waveform.Triangle, 0.08f));
        var whine = Gain(Tone(7800f, s, Waveform.Sine, 1f), 0.02f);
        var hiss = Gain(HighPass(Noise(s, NoiseColor.White, 201), 3000f), 0.03f);
        return ToClip("cabinet-hum", Declick(Normalize(Tremolo(Mix(mains, whine, hiss), 0.5f, 0.15f), 0.4f), 0.02f));
    });
    private static readonly Lazy<AudioClip> _dead = Kept("dead", () =>
    {
        // A dead cabinet: the switch clicks and the tube gives a short, dying buzz.
        var click = Decay(BandPass(Noise(0.05f, NoiseColor.White, 211), 2500f, 2f), 0.01f);
        var buzz = Envelope(LowPass(Tone(55f, 0.45f, Waveform.Square, 0.6f), 600f), 0.01f, 0.1f, 0.5f, 0.2f);
        return ToClip("cabinet-dead", Declick(Normalize(Concat(click, Silence(0.05f), buzz), 0.7f)));
    });
    private static readonly Lazy<AudioClip> _coin = Kept("coin", () =>
    {
        // A coin in the slot: a drop, then the two-note chime of the counter.
        var o = Silence(0.7f);
        Overlay(o, Decay(BandPass(Noise(0.08f, NoiseColor.White, 221, 0.8f), 4000f, 4f), 0.015f), 0f);
        Overlay(o, Decay(Tone(1318.5f, 0.3f, Waveform.Square, 0.35f), 0.08f), 0.1f);
        Overlay(o, Decay(Tone(1975.5f, 0.45f, Waveform.Square, 0.35f), 0.12f), 0.2f);
        return ToClip("coin", Declick(Normalize(LowPass(o, 6000f), 0.6f)));
    });
    private static readonly Lazy<AudioClip> _machine = Kept("machine", () =>
    {
        // The machine at work: a motor winding up under a rattle of the drum, one second.
        var motor = Sweep(40f, 90f, 1f, Waveform.Saw, 0.5f);
        var rattle = Tremolo(BandPass(Noise(1f, NoiseColor.Pink, 231), 900f, 1.5f), 14f, 0.9f);
        return ToClip("prize-machine", Declick(Normalize(Envelope(Mix(LowPass(motor, 400f), Gain(rattle, 0.6f)), 0.1f, 0.2f, 0.8f, 0.15f), 0.6f), 0.02f));
    });
    private static readonly Lazy<AudioClip> _hatchOpen = Kept("hatchOpen", () =>
        ToClip("hatch-open", Declick(Normalize(Concat(Knock(241, 0.9f), Creak(242, 0.35f).Samples.ToArray()), 0.7f))));
    private static readonly Lazy<AudioClip> _hatchClose = Kept("hatchClose", () =>
        ToClip("hatch-close", Declick(Normalize(Concat(Creak(251, 0.25f).Samples.ToArray(), Knock(252, 0.7f)), 0.75f))));
    private static readonly Lazy<AudioClip> _cartridge = Kept("cartridge", () =>
        ToClip("cartridge", Declick(Normalize(Concat(Knock(261, 1.6f), Silence(0.04f), Knock(262, 2f)), 0.6f))));
    private static readonly Lazy<AudioClip> _ticket = Kept("ticket", () =>
        ToClip("ticket", Declick(Normalize(Envelope(BandPass(Noise(0.35f, NoiseColor.White, 271), 3000f, 1.2f), 0.02f, 0.1f, 0.5f, 0.15f), 0.5f))));
    private static readonly Lazy<AudioClip> _button = Kept("button", () => Click(281, 0.8f));

    public static AudioClip Hum => _hum.Value;
    public static AudioClip DeadCabinet => _dead.Value;
    public static AudioClip Coin => _coin.Value;
    public static AudioClip Machine => _machine.Value;
    public static AudioClip HatchOpen => _hatchOpen.Value;
    public static AudioClip HatchClose => _hatchClose.Value;
    public static AudioClip Cartridge => _cartridge.Value;
    public static AudioClip Ticket => _ticket.Value;
    public static AudioClip Button => _button.Value;

    /// <summary>A hollow knock of plastic or sheet metal.</summary>
    private static float[] Knock(int seed, float pitch) =>
        Decay(Mix(BandPass(Noise(0.12f, NoiseColor.White, seed, 0.8f), 1200f * pitch, 2.5f), Tone(320f * pitch, 0.12f, Waveform.Sine, 0.5f)), 0.02f);
}
