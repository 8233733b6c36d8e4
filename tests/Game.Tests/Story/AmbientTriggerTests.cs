/*
 * Tests the trigger volumes and small scene effects that give the level its mood: sounds,
 * pictures, music changes, particles, floor markers, a flickering material and the highlight. Most
 * tests build a Room, whose dress callback puts the component under test on a volume; they move a
 * body in or out, let simulated time run and check the state shortly before and after a change is
 * due. The saved callback fills the progress store first, to show what a volume does when it was
 * already used. The stair test loads the real level, and the last two build scenes without a
 * volume.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;

namespace Duskhall.Game.Tests.Story;

/// <summary>The volumes that give the level its atmosphere, each in a small room of its own.</summary>
public class AmbientTriggerTests
{
    /// <summary>A volume at the origin and a body (tagged as asked) that the test moves in and out.</summary>
    private sealed class Room
    {
        /// <summary>
        /// F runs the scene. Volume and Body are filled in by the scene builder, so they can be
        /// read once the constructor has finished, but Body is still null while dress runs.
        /// </summary>
        public readonly GameFixture F;
        public GameObject Volume = null!;
        public GameObject Body = null!;

        public Room(Action<Scene, GameObject> dress, string bodyTag = "Player", Action<IProgressStore>? saved = null)
        {
            F = new GameFixture("room", ("room", s =>
            {
                // Comes before any component is added, so one that reads its saved flag as it
                // wakes already finds it.
                saved?.Invoke(s.World.Store);
                Volume = s.CreateObject("Volume_Test");
                Volume.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 2f), IsTrigger = true });
                dress(s, Volume);
                Body = s.CreateObject("body");
                Body.Tag = bodyTag;
                // Well outside: along an axis the two boxes touch when their centres are 1.25 m
                // apart (1 for the volume, 0.25 for the body).
                Body.Transform.Position = new Vector3(10f, 0f, 0f);
                Body.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) });
                // Kinematic and without gravity, so the body stays exactly where In and Out put
                // it.
                Body.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
            }));
        }

        /// <summary>
        /// The step after the move lets the physics notice the overlap, so a test can check the
        /// effect of entering straight away. It also means that one frame of any delay has already
        /// passed.
        /// </summary>
        public void In() { Body.Transform.Position = Vector3.Zero; F.Step(); }
        public void Out() { Body.Transform.Position = new Vector3(10f, 0f, 0f); F.Step(); }
    }

    /// <summary>
    /// The clips have a name and a length but nothing to hear; the tests need the name to tell
    /// tracks apart and the length for timing.
    /// </summary>
    private static AudioClip Silence(string name, float seconds) => SoundSynth.ToClip(name, SoundSynth.Silence(seconds));

    [Fact]
    public void ASoundVolumePlaysAfterItsDelayGoesQuietAClipAndASecondAfterTheEntryAndOnlyOnce()
    {
        var r = new Room((s, v) =>
        {
            v.AddComponent(new AudioSource { Clip = Silence("thud", 10f) });
            v.AddComponent(new TriggerAudio { Delay = 3f });
        });
        var t = r.Volume.GetComponent<TriggerAudio>()!;
        r.In();
        Assert.True(t.AudioPlayed);
        r.F.Seconds(2.9f);
        Assert.False(t.audioSource!.IsPlaying);
        r.F.Seconds(0.2f);
        Assert.True(t.audioSource.IsPlaying);
        // 10.9 s after the entry the volume is still live, and 0.2 s later it is off. That is the
        // 10 s clip plus one second, counted from the entry; counted from the start of the sound
        // it would be 14 s.
        r.F.Seconds(7.8f);
        Assert.True(r.Volume.GetComponent<Collider>()!.Enabled);
        r.F.Seconds(0.2f);
        Assert.False(r.Volume.GetComponent<Collider>()!.Enabled);

        r.Out();
        // Switching the collider back on and stopping the sound clears away everything else that
        // could keep the second entry quiet, so the silence after 3.5 s, past the 3 s delay, comes
        // from the component remembering its first play.
        r.Volume.GetComponent<Collider>()!.Enabled = true;
        t.audioSource.Stop();
        r.In();
        r.F.Seconds(3.5f);
        Assert.False(t.audioSource.IsPlaying, "a second entry in the same run plays nothing");
    }

    [Fact]
    public void ASoundVolumeIgnoresBodiesNotTaggedPlayerAndRemovesItselfWhenSavedAsPlayed()
    {
        var r = new Room((s, v) => { v.AddComponent(new AudioSource { Clip = Silence("thud", 1f) }); v.AddComponent(new TriggerAudio()); }, bodyTag: "Untagged");
        r.In();
        Assert.False(r.Volume.GetComponent<TriggerAudio>()!.AudioPlayed);

        // The progress key is the volume's own object name, so renaming a volume in the level
        // would orphan its saved state.
        var saved = new Room((s, v) => { v.AddComponent(new AudioSource { Clip = Silence("thud", 1f) }); v.AddComponent(new TriggerAudio()); },
            saved: st => st.SetInt("Volume_Test", 1));
        saved.F.Step();
        // Inactive objects are searched too, so a volume that was merely switched off would fail
        // here: it has to be destroyed.
        Assert.Null(saved.F.Scene.Find("Volume_Test", includeInactive: true));
    }

    [Fact]
    public void APictureFadesInForAnyBodyAndOutWhenItLeavesTheLastFadeBegunWinning()
    {
        Image image = null!;
        var r = new Room((s, v) =>
        {
            image = s.CreateObject("picture").AddComponent(new Image { Color = new Color(0.8f, 0.7f, 0.6f, 0f) });
            v.AddComponent(new ImageByTrigger { image = image });
        }, bodyTag: "Untagged");
        r.In();
        r.F.Seconds(0.2f);
        // A linear fade of half a second would read 0.4 here, and the range allows for a few
        // frames either way.
        Assert.InRange(image.Color.A, 0.3f, 0.5f);
        // Leaves while the fade in still has about 0.3 s to run. If that fade were not dropped it
        // would go on raising the alpha against the fade out, and the near-zero check below would
        // fail.
        r.Out();
        r.F.Seconds(0.48f);
        Assert.True(image.Color.A < 0.05f);
        r.F.Seconds(0.1f);
        Assert.Equal(0f, image.Color.A);
        // The fade may write the alpha only; the picture's tint has to survive it.
        Assert.Equal(0.8f, image.Color.R);
        r.In();
        r.F.Seconds(0.6f);
        Assert.Equal(1f, image.Color.A);
    }

    [Fact]
    public void AnAmbienceVolumeFadesTheOldTrackOutOverTwoSecondsThenRaisesTheNewOneToHalfOverFour()
    {
        AudioSource ambient = null!;
        var basement = Silence("basement", 20f);
        var r = new Room((s, v) =>
        {
            ambient = s.CreateObject("Ambient").AddComponent(new AudioSource { Clip = Silence("drone", 20f), Volume = 0.4f, Loop = true, PlayOnAwake = true });
            v.AddComponent(new FadeMusicTrigger { AmbientSound = ambient, ChangeTo = basement });
        });
        r.In();
        r.F.Seconds(1f);
        // Half of the two-second fade is over, so 0.4 has come down to about 0.2, and the old clip
        // must still be the one playing.
        Assert.InRange(ambient.Volume, 0.17f, 0.23f);
        Assert.Equal("drone", ambient.Clip!.Name);
        r.F.Seconds(1.05f);
        Assert.Same(basement, ambient.Clip);
        Assert.True(ambient.IsPlaying);
        r.F.Seconds(2f);
        // About 2.05 s into the four-second rise to 0.5, which gives roughly 0.256. The exact 0.5
        // is expected once the four seconds are up.
        Assert.InRange(ambient.Volume, 0.22f, 0.28f);
        r.F.Seconds(2.1f);
        Assert.Equal(0.5f, ambient.Volume);

        // The new track already playing: entering again does nothing.
        r.Out();
        r.In();
        // A restarted fade out would have brought the volume down to about 0.25 by now.
        r.F.Seconds(1f);
        Assert.Equal(0.5f, ambient.Volume);
    }

    [Fact]
    public void AParticleBurstStopsAfterItsTimeItsObjectGoesOutTwoSecondsLaterAndOnlyThenDoesASaveKeepIt()
    {
        var r = new Room((s, v) =>
        {
            var fx = s.CreateObject("fx", v);
            // Looping particles and a 10 s clip would both run past the 3 s of DestroyOnTime, so
            // when they stop it is the trigger's doing.
            fx.AddComponent(new ParticleSystem { PlayOnAwake = false, Loop = true, EmissionRate = 50f });
            fx.AddComponent(new AudioSource { Clip = Silence("crackle", 10f) });
            v.AddComponent(new PlayParticleOnTrigger { DestroyOnTime = 3f });
            var saver = s.CreateObject("saver").AddComponent<Saver>();
            // The saver knows the volume through this list; without the entry Save would have
            // nothing to write for it.
            saver.AllParticlePlays.Add(v.GetComponent<PlayParticleOnTrigger>());
        });
        var p = r.Volume.GetComponent<PlayParticleOnTrigger>()!;
        var saver = r.F.Scene.FindFirst<Saver>()!;
        r.F.Step(); // the save station has put the player's body where a new game starts
        r.In();
        // The collider goes off on entry, so walking through again can't start the burst a second
        // time.
        Assert.False(r.Volume.GetComponent<Collider>()!.Enabled);
        Assert.True(p.particleSystem_!.IsPlaying);
        Assert.True(p.audioSource!.IsPlaying);
        r.F.Seconds(3.1f);
        Assert.False(p.particleSystem_.IsPlaying);
        Assert.False(p.audioSource.IsPlaying);
        saver.Save();
        // The burst is over but the object is still active, so the save leaves the flag at 0.
        // After 5.1 s in all (3 for the burst, 2 more for the object) the volume is inactive and
        // the same call writes 1.
        Assert.Equal(0, r.F.World.Store.GetInt("Volume_Test"));
        r.F.Seconds(2f);
        Assert.False(r.Volume.ActiveSelf);
        saver.Save();
        Assert.Equal(1, r.F.World.Store.GetInt("Volume_Test"));

        var again = new Room((s, v) =>
        {
            s.CreateObject("fx", v).AddComponent(new ParticleSystem { PlayOnAwake = false });
            v.AddComponent(new PlayParticleOnTrigger { DestroyOnTime = 3f });
        }, saved: st => st.SetInt("Volume_Test", 1));
        again.F.Step();
        // Unlike the sound volume, a used particle volume is switched off and not destroyed, so it
        // can still be found here.
        Assert.False(again.Volume.ActiveSelf);
    }

    [Fact]
    public void AFloorMarkerSetsTheFloorForThePlayerOnly()
    {
        var r = new Room((s, v) =>
        {
            s.CreateObject("PlayerStates").AddComponent<PlayerStates>();
            v.AddComponent(new ChangePlayerstatesFloor { FloorNumber = 1 });
        });
        // The body carries the default Player tag, so entering copies the marker's FloorNumber
        // into PlayerStates.
        r.In();
        Assert.Equal(1, r.F.Scene.FindFirst<PlayerStates>()!.PlayerFloor);
    }

    [Fact]
    public void EveryStairFlightHasAFloorMarkerAtItsFootAndAtItsHead()
    {
        var l = new StoryLevel(new MainSceneWiring.Options { Intro = false, Stalkers = false });
        var plan = BuildingPlan.Load();
        // With no flights the loop below would check nothing and the test would pass.
        Assert.NotEmpty(plan.Flights);
        // Each flight needs two markers, the foot on its own floor and the head one floor up: a
        // flight on floor 0 wants a 0 at its Approach cell and a 1 at its Arrival cell. The object
        // name is built from floor and cell, so a marker in the wrong cell isn't found.
        foreach (var f in plan.Flights)
            foreach (var (floor, (c, r)) in new[] { (f.Floor, f.Approach), (f.Floor + 1, f.Arrival) })
            {
                var mark = l.Obj($"FloorMark_{floor}_{c}_{r}");
                Assert.Equal(floor, mark.GetComponent<ChangePlayerstatesFloor>()!.FloorNumber);
                Assert.True(plan.Floor(floor)![c, r].IsWalkable, $"the marker of floor {floor} at {c},{r} stands on the floor");
            }
    }

    [Theory]
    [InlineData(0f, 2)]
    [InlineData(1f, 2)]
    [InlineData(1f, 0)]
    public void ARandomMaterialChangesEveryIntervalAndAnEmptyListDoesNothing(float interval, int materials)
    {
        MeshRenderer mr = null!;
        var first = new Material(new Color(1f, 0f, 0f));
        var list = Enumerable.Range(0, materials).Select(i => new Material(new Color(0f, i, 1f))).ToList();
        var f = new GameFixture("tv", ("tv", s =>
        {
            var o = s.CreateObject("tv");
            mr = o.AddComponent(new MeshRenderer(MeshBuilder.Box(Vector3.One), first));
            o.AddComponent(new ChangeColorRandom { materials = list, MaxTimer = interval });
        }));
        var seen = new HashSet<Material>();
        for (int i = 0; i < 2000; i++)
        {
            f.Step();
            // The first material may rightly show until the first change, so early frames are left
            // out. With an interval of 1 s counting starts near i = 53. The 2000 frames make 40 s,
            // which leaves about 39 changes for both materials to turn up.
            if (i * 0.02f > interval + 0.05f) seen.Add(mr.Material!);
        }
        // With nothing to choose from, the renderer has to keep the material it was made with for
        // the whole run.
        if (materials == 0) Assert.Equal([first], seen);
        else
        {
            Assert.DoesNotContain(first, seen);
            Assert.Equal(materials, seen.Count);
        }
    }

    [Fact]
    public void TheHighlightOutlinesExactlyTheLookedAtInteractableAndTreatsAGoneOneAsNone()
    {
        RayCaster ray = null!;
        GameObject a = null!, b = null!, plain = null!, temp = null!;
        var f = new GameFixture("hl", ("hl", s =>
        {
            temp = s.CreateObject(RayCaster.PlaceholderName);
            var eye = s.CreateObject("eye");
            ray = eye.AddComponent(new RayCaster { TempCollider = temp });
            // The caster is off so that it doesn't overwrite HitObject, which the test sets by
            // hand to play the part of the player's gaze.
            ray.Enabled = false;
            eye.AddComponent<HighLightManager>();
            a = s.CreateObject("a"); a.AddComponent<OutlineHighlight>();
            b = s.CreateObject("b"); b.AddComponent<OutlineHighlight>();
            plain = s.CreateObject("plain");
        }));
        bool Lit(GameObject o) => o.GetComponent<OutlineHighlight>()!.Highlighted;
        ray.HitObject = a; f.Step();
        Assert.True(Lit(a));
        ray.HitObject = b; f.Step();
        Assert.False(Lit(a));
        Assert.True(Lit(b));
        // An object without an OutlineHighlight counts as looking at nothing, and so does the
        // placeholder below; in both cases the previous outline must go out.
        ray.HitObject = plain; f.Step();
        Assert.False(Lit(b));
        ray.HitObject = b; f.Step();
        ray.HitObject = temp; f.Step();
        Assert.False(Lit(b));
        ray.HitObject = b; f.Step();
        // Destroyed while it is the lit object, so the manager still refers to it. The step must
        // get past that, and the next target must light up as usual.
        f.Scene.Destroy(b);
        f.Step();
        ray.HitObject = a; f.Step();
        Assert.True(Lit(a));
        Assert.Same(a, f.Scene.FindFirst<HighLightManager>()!.HasOutLine);
    }
}
