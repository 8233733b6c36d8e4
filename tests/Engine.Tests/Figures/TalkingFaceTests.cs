using System.Numerics;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Figures;

namespace Duskhall.Engine.Tests.Figures;

public class TalkingFaceTests
{
    [Fact]
    public void The_jaw_opens_with_the_voices_loudness_and_the_lids_blink()
    {
        // Half a second of silence, then half a second of a loud tone.
        const int rate = 16000;
        var samples = new float[rate];
        for (int i = rate / 2; i < rate; i++) samples[i] = 0.4f * MathF.Sin(i * 2f * MathF.PI * 220f / rate);
        var clip = AudioClip.Mono("line", samples, rate);
        TalkingFace? face = null;
        Transform? jaw = null, lid = null;
        var f = new Core.Fixture((s, _) =>
        {
            var head = s.CreateObject("Head");
            jaw = s.CreateObject("Jaw", head).Transform;
            jaw.LocalRotation = MathX.Euler(0, 10, 0); // a pose of its own, which the face keeps
            lid = s.CreateObject("LidL", head).Transform;
            var voice = head.AddComponent(new AudioSource { Clip = clip });
            face = head.AddComponent(new TalkingFace { Voice = voice, Jaw = jaw, LidL = lid, MaxJawAngle = 20f, BlinkEvery = 2f });
        });
        var source = face!.Voice!;
        var rest = jaw!.LocalRotation;
        source.Play();
        source.Time = 0.2f;
        f.Step(10);
        Assert.True(source.IsPlaying);
        Assert.True(face.Opening < 0.05f, $"silence keeps the mouth shut ({face.Opening})");
        Assert.True(MathX.Angle(jaw.LocalRotation, rest) < 1.5f);
        source.Time = 0.7f;
        f.Step(10);
        Assert.True(face.Opening > 0.8f, $"the loud part opens the mouth ({face.Opening})");
        Assert.InRange(MathX.Angle(jaw.LocalRotation, rest), 15f, 20.5f);
        // Opened about its own pose: the jaw's own turn is still there.
        Assert.True(MathX.Angle(jaw.LocalRotation, MathX.Euler(20f * face.Opening, 0, 0) * rest) < 1f);
        source.Stop();
        f.Step(20);
        Assert.True(face.Opening < 0.05f, "the mouth shuts when the line ends");

        // Over a few seconds the lids come down fully at least once and open again.
        float most = 0f, open = lid!.LocalScale.Y;
        for (int i = 0; i < 300; i++) { f.Step(); most = MathF.Max(most, face.Closed); }
        Assert.Equal(1f, most, 2);
        Assert.True(lid.LocalScale.Y < 0.2f, "an open lid is a sliver");
        Assert.True(open < 0.2f);
        // Bad input is harmless: no clip, no jaw.
        Assert.Equal(0f, TalkingFace.LevelAt(clip, -5f));
        Assert.Equal(0f, TalkingFace.LevelAt(clip, 50f));
    }
}
