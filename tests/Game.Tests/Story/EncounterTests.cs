/*
 * Plays the encounters with Tom, Hum and the plush frame by frame and checks them just before and
 * just after each timer or distance limit. Tom's talk and Hum's waking run in the whole level
 * through StoryLevel, with intro and stalkers off; Hum's scare, lines and turning run in HumRig, a
 * small scene with hand-set ray and player; the plush has its own fixture. Time moves only through
 * Step, Seconds and helpers that call them, so a check depends on the steps before it, and moving
 * one wait shifts the later ones.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using Duskhall.Engine.UI;

namespace Duskhall.Game.Tests.Story;

/// <summary>Tom, Hum and the plush: who reacts when, with which line.</summary>
public class EncounterTests
{
    [Fact]
    public void LookingAtTomStartsHisDialogueHisKeyComesBackAt45SecondsAndHeLeavesSixLater()
    {
        var l = new StoryLevel(new MainSceneWiring.Options { Intro = false, Stalkers = false });
        var spot = l.Obj("TomFirstDialogue");
        var tom = spot.GetComponent<TomFirstDialogue>()!;
        var key = l.Obj(MainSceneWiring.TomKey).GetComponent<Collider>()!;
        Assert.False(l.Obj("TomWH").ActiveSelf);
        Assert.False(l.Obj("Tom").ActiveSelf);
        Assert.True(key.Enabled);

        // Standing 1.8 m from the spot and looking 1.2 m above it lets the ray find Tom.
        // StandAndLook runs three frames, so the dialogue may already be a few frames old when it
        // returns.
        l.StandAndLook(spot.Transform.Position + new Vector3(0f, 0f, -1.8f), spot.Transform.Position + new Vector3(0f, 1.2f, 0f));
        Assert.True(l.Obj("Tom").ActiveSelf);
        Assert.False(key.Enabled, "the key cannot be taken while Tom talks");
        Assert.False(spot.GetComponent<Collider>()!.Enabled);
        Assert.False(l.Obj("TomStill").ActiveSelf, "the still Tom gives way to the talking one");
        l.Seconds(2f);
        Assert.Equal("Tom", Subtitles.For(l.World).Current?.Speaker);

        // Two seconds are already spent, so this stops about 0.3 s short of KeyBackAfter; the next
        // half second ends about 0.2 s past it.
        l.Seconds(TomFirstDialogue.KeyBackAfter - 2.3f);
        Assert.False(key.Enabled);
        l.Seconds(0.5f);
        Assert.True(key.Enabled);
        Assert.True(l.Obj("TomWH").ActiveSelf);
        Assert.False(tom.DialogueFinished);
        // LeaveAfter is counted from the key's return, and the 0.2 s already gone beyond that
        // point is the margin for this check.
        l.Seconds(TomFirstDialogue.LeaveAfter);
        Assert.False(l.Obj("Tom").ActiveSelf);
        Assert.True(tom.DialogueFinished);
        Assert.False(tom.Enabled);
    }

    /// <summary>Hum alone: his turning, his lines (clips of known lengths), the ray set by the test, the player as a target.</summary>
    private sealed class HumRig : TestDriver
    {
        /// <summary>
        /// These fields are filled by the scene callback, which runs within Start, so they are
        /// usable once the constructor returns.
        /// </summary>
        public HumBorgerManager Hum = null!;
        public LookAtByDistance Look = null!;
        public RayCaster Ray = null!;
        public Transform Player = null!;
        public GameObject Temp = null!;

        public HumRig(bool scarePlayed = false, float lookSpeed = 0.02f)
        {
            // The flag has to be in the store before Start, because Hum takes it up as the scene
            // loads.
            if (scarePlayed) World.Store.SetInt(ProgressKeys.Hum_Jump1_Played, 1);
            // A fixed seed makes the random choice of lines the same on each run.
            World.Random.Seed(3);
            World.Scenes.Register("hum", s =>
            {
                Temp = s.CreateObject(RayCaster.PlaceholderName);
                var eye = s.CreateObject("eye");
                Ray = eye.AddComponent(new RayCaster { TempCollider = Temp });
                // With its own update off, the ray keeps whatever HitObject LookAtHum gives it.
                Ray.Enabled = false;
                Player = s.CreateObject("player").Transform;
                // Hum stands at the origin, so the player's Z is the distance. Twenty metres keeps
                // the scare from firing in the constructor's own frame.
                Player.Position = new Vector3(0f, 0f, 20f);
                var o = s.CreateObject("Hum");
                o.AddComponent(new AudioSource());
                Look = o.AddComponent(new LookAtByDistance { Target = Player, DefaultPos = s.CreateObject("wall").Transform, LookSpeed = lookSpeed });
                // Silent clips are enough, since the tests look at a clip's name and how long it
                // lasts.
                static AudioClip Line(string name, float seconds) => SoundSynth.ToClip(name, SoundSynth.Silence(seconds));
                Hum = o.AddComponent(new HumBorgerManager
                {
                    lookAtByDistance = Look, Jump1 = Line("hum_jump1", 2f),
                    SeeingMuch1 = Line("hum_seeing_1", 1f), SeeingMuch2 = Line("hum_seeing_2", 1f), SeeingMuch3 = Line("hum_seeing_3", 1f), SeeingMuch4 = Line("hum_seeing_4", 1f),
                    SeeingMuch5 = Line("hum_seeing_5", 1f), SeeingMuch6 = Line("hum_seeing_6", 1f), SeeingMuch7 = Line("hum_seeing_7", 1f), SeeingMuch8 = Line("hum_seeing_8", 1f),
                    Story = Line("hum_story", 17f), MaxTimer = 4f,
                });
                s.CreateObject("wall").Transform.Position = new Vector3(0f, 0f, -5f);
            });
            Start("hum");
            Step();
        }

        public string? Playing => Hum.audioSource!.IsPlaying ? Hum.audioSource.Clip!.Name : null;
        /// <summary>
        /// The ray holds this object until the next call. Looking away means hitting the
        /// placeholder, not null.
        /// </summary>
        public void LookAtHum(bool on) => Ray.HitObject = on ? Hum.GameObject : Temp;
    }

    /// <summary>
    /// The limit is tried from both sides, 10.05 m for a whole second and 9.9 m for one frame. The
    /// turn speed goes from the rig's 0.02 to 0.3 and settles at 0.05, so it does not return to its
    /// starting value.
    /// </summary>
    [Fact]
    public void HumScaresOnceWhenThePlayerComesWithinTenMetresAndTurnsFastForHalfASecond()
    {
        var r = new HumRig();
        r.Player.Position = new Vector3(0f, 0f, 10.05f);
        r.Seconds(1f);
        Assert.False(r.Hum.Jump1_Played, "ten metres and more: no scare");
        r.Player.Position = new Vector3(0f, 0f, 9.9f);
        r.Step();
        Assert.True(r.Hum.Jump1_Played);
        Assert.Equal("hum_jump1", r.Playing);
        Assert.Equal(0.3f, r.Look.LookSpeed);
        // Just past the half second of fast turning, but well inside the 2 s scare clip, so Hum's
        // subtitle is still up.
        r.Seconds(0.52f);
        Assert.Equal(0.05f, r.Look.LookSpeed);
        Assert.Equal("Hum", Subtitles.For(r.World).Current?.Speaker);
    }

    [Fact]
    public void HumsStareLinesCountOnlyLookingTimeFirstTheFirstLineThenEightSecondsEachAndTheStoryItsOwnLength()
    {
        var r = new HumRig();
        r.Player.Position = new Vector3(0f, 0f, 3f);
        // Longer than the 2 s scare clip, so it cannot be mistaken for a stare line below.
        r.Seconds(2.5f); // the scare comes and goes
        Assert.True(r.Hum.Jump1_Played);
        r.LookAtHum(true);
        r.Seconds(3f);
        Assert.NotEqual("hum_seeing_1", r.Playing);
        // 3 s and 1.1 s make 4.1 s, just over the rig's first MaxTimer of 4. The line starts, the
        // count begins again and the limit becomes 8.
        r.Seconds(1.1f);
        Assert.Equal("hum_seeing_1", r.Playing);
        Assert.Equal(8f, r.Hum.MaxTimer);
        r.Seconds(5f);
        r.LookAtHum(false);
        // Looking away pauses the count without clearing it: about 5 s stay through these 20. Then
        // 2.9 s more make about 7.9, and the last 0.2 s pass 8 and bring the timer back near zero.
        r.Seconds(20f);
        Assert.InRange(r.Hum.LookTimer, 4.9f, 5.1f);
        r.LookAtHum(true);
        r.Seconds(2.9f);
        Assert.InRange(r.Hum.LookTimer, 7.8f, 7.99f);
        r.Seconds(0.2f);
        Assert.InRange(r.Hum.LookTimer, 0f, 0.2f);
        // The pattern leaves out hum_seeing_1, which is not part of the later draw.
        Assert.Matches("^hum_seeing_[2-8]$|^hum_story$", r.Playing);

        // Sooner or later the draw gives the story, and the next line then waits its whole length.
        for (int i = 0; i < 200 && r.Playing != "hum_story"; i++) r.Seconds(r.Hum.MaxTimer);
        // Each round of the loop waits one full MaxTimer, enough for one new line. If 200 rounds
        // never bring the story, the test fails here.
        Assert.Equal("hum_story", r.Playing);
        Assert.Equal(17f, r.Hum.MaxTimer, 3);
        // With the usual 8 s limit another line would have cut in by now; the story's 17 s limit
        // keeps it playing.
        r.Seconds(16.5f);
        Assert.Equal("hum_story", r.Playing);
    }

    [Fact]
    public void AfterAReloadWithTheScarePlayedHumNeverScaresAndKeepsHisSlowTurn()
    {
        var r = new HumRig(scarePlayed: true);
        // Three metres is well within scare range, so silence here comes from the saved flag
        // alone.
        r.Player.Position = new Vector3(0f, 0f, 3f);
        r.Seconds(2f);
        Assert.Null(r.Playing);
        Assert.True(r.Hum.Jump1_Played);
        Assert.Equal(0.02f, r.Look.LookSpeed);
        r.LookAtHum(true);
        // A saved scare also raises the first wait from the rig's 4 s to 8 s: nothing at 7.9 s,
        // the first line by 8.1 s.
        r.Seconds(7.9f);
        Assert.Null(r.Playing);
        r.Seconds(0.2f);
        Assert.Equal("hum_seeing_1", r.Playing);
    }

    [Fact]
    public void HumTurnsAboutTheUprightOnlyByItsFractionAndNotAtAllTowardAPointStraightAbove()
    {
        var r = new HumRig(scarePlayed: true, lookSpeed: 0.5f);
        // The manager is off so that it cannot change LookSpeed; LookAtByDistance works alone.
        r.Hum.Enabled = false;
        // The player is a quarter turn to the side and 3 m up. Half of 90 degrees gives a yaw of
        // 45, and the height must not tilt Hum.
        r.Player.Position = new Vector3(5f, 3f, 0f);
        r.Step();
        float yaw = MathX.ToEuler(r.Look.Transform.Rotation).Y;
        Assert.InRange(yaw, 44f, 46f); // half of the quarter turn onto the player, in one frame
        var before = r.Look.Transform.Rotation;
        // Straight above, the level part of the direction is zero and gives no yaw, so the
        // rotation must stay exactly equal while the player still counts as a target.
        r.Player.Position = r.Look.Transform.Position + new Vector3(0f, 4f, 0f);
        r.Step();
        Assert.Equal(before, r.Look.Transform.Rotation);
        Assert.True(r.Look.isLooking);
    }

    [Fact]
    public void TheWakeSoundWakesHumOnceItHasPlayedOutAndASavedOneWakesHimAsTheLevelLoads()
    {
        var l = new StoryLevel(new MainSceneWiring.Options { Intro = false, Stalkers = false });
        var hum = l.Obj("Hum").GetComponent<HumBorgerManager>()!;
        var wake = l.Obj(MainSceneWiring.HumWakeVolume);
        Assert.False(hum.Enabled);
        l.StandAndLook(wake.Transform.Position - new Vector3(0f, 1f, 0f), wake.Transform.Position + new Vector3(0f, 0.7f, 5f));
        // Hum wakes one second after the clip ends. The two waits below end 0.2 s before that
        // moment and 0.1 s after it.
        float wait = wake.GetComponent<AudioSource>()!.Clip!.Length + 1f;
        l.Seconds(wait - 0.2f);
        Assert.False(hum.Enabled);
        l.Seconds(0.3f);
        Assert.True(hum.Enabled);
        Assert.True(hum.lookAtByDistance!.Enabled);
        Assert.True(l.Obj("HumEyes").ActiveSelf);

        // The volume is saved under its own name. A stored 1 removes it at load and wakes Hum
        // without the sound being played.
        var again = new StoryLevel(new MainSceneWiring.Options { Intro = false, Stalkers = false }, st => st.SetInt(MainSceneWiring.HumWakeVolume, 1));
        again.Step();
        Assert.Null(again.Maybe(MainSceneWiring.HumWakeVolume));
        Assert.True(again.Obj("Hum").GetComponent<HumBorgerManager>()!.Enabled);
        Assert.True(again.Obj("HumOrgan").ActiveSelf);
    }

    [Fact]
    public void ThePlushSwapsForItsTwinOnTheFirstEntryOfAnythingAndOnlyOnce()
    {
        var f = new GameFixture("plush", ("plush", s =>
        {
            var one = s.CreateObject("one");
            var two = s.CreateObject("two");
            two.SetActive(false);
            var v = s.CreateObject("volume");
            v.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 2f), IsTrigger = true });
            v.AddComponent(new FunJumpPlushie { plushie1 = one, plushie2 = two });
            var body = s.CreateObject("crate");
            body.Transform.Position = new Vector3(5f, 0f, 0f);
            body.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) });
            // Kinematic and without gravity, the crate stays where the test puts it. It has no
            // player tag or controller, which shows that any body sets off the swap.
            body.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        }));
        var crate = f.Scene.Find("crate")!;
        var twin = f.Scene.Find("two", includeInactive: true)!;
        crate.Transform.Position = Vector3.Zero;
        f.Step(3);
        // The search includes inactive objects, so null means the first plush is destroyed and not
        // just hidden.
        Assert.Null(f.Scene.Find("one", includeInactive: true));
        Assert.True(twin.ActiveSelf);
        // The twin is hidden by hand before the crate leaves and enters again, because a second
        // swap would show it once more.
        twin.SetActive(false);
        crate.Transform.Position = new Vector3(5f, 0f, 0f);
        f.Step(3);
        crate.Transform.Position = Vector3.Zero;
        f.Step(3);
        Assert.False(twin.ActiveSelf, "the plush swaps once");
    }
}
