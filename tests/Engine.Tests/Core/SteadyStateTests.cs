using System.Numerics;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using Duskhall.Engine.UI;
using static Duskhall.Engine.Animation.AnimationClip;

namespace Duskhall.Engine.Tests.Core;

/// <summary>
/// A frame of a level that is only running (nothing new built, nothing loaded) makes no garbage:
/// a garbage collection in the middle of play is a hitch the player sees.
/// </summary>
public class SteadyStateTests
{
    /// <summary>Lit, tinted and levelled by the animator.</summary>
    public sealed class Lamp : Component
    {
        public float Intensity;
        public Color Tint = Color.White;
        public float Level { get; set; }
    }

    /// <summary>Keeps a small level busy: a body walks in and out of a trigger, a part of it
    /// blinks on and off with its children, an animator switches state, a source plays a new clip.</summary>
    private sealed class Busy : Component
    {
        public Transform Walker = null!;
        public GameObject Blinker = null!;
        public Animator Animator = null!;
        public AudioSource Steps = null!;
        public AudioClip[] Clips = [];
        private int _frame;

        protected internal override void Update()
        {
            _frame++;
            Walker.Position = new Vector3(_frame % 20 < 10 ? 0f : -6f, 0f, 0f);
            if (_frame % 7 == 0) Blinker.SetActive(!Blinker.ActiveSelf);
            if (_frame % 13 == 0) Animator.SetBool("on", !Animator.GetBool("on"));
            if (_frame % 5 == 0)
            {
                Steps.Clip = Clips[_frame / 5 % Clips.Length];
                Steps.Play();
            }
        }
    }

    [Fact]
    public void Frames_of_a_running_scene_allocate_nothing()
    {
        var world = new World(new Log { WriteToStandardError = false });
        Trips trips = null!;
        world.Scenes.Register("busy", s =>
        {
            var volume = s.CreateObject("volume");
            volume.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true });
            trips = volume.AddComponent(new Trips());
            var walker = s.CreateObject("walker");
            walker.AddComponent(new Rigidbody { IsKinematic = true });
            walker.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });

            var blinker = s.CreateObject("blinker");
            for (int i = 0; i < 3; i++) s.CreateObject($"part{i}", blinker).AddComponent(new Lamp());

            var lamp = s.CreateObject("lamp");
            lamp.AddComponent(new Lamp());
            var on = new AnimationClip("On")
                .Member<Lamp, float>("", static (l, v) => l.Intensity = v, Key(0f, 0f), Key(1f, 2f))
                .Member<Lamp, Color>("", static (l, v) => l.Tint = v, Key(0f, Color.White), Key(1f, new Color(1f, 0.5f, 0.2f)))
                .Member<Lamp, float>("", static (l, v) => l.Level = v, Key(0f, 0f), Key(1f, 1f));
            var ctrl = new AnimatorController().AddBool("on").AddState("Off").AddState("On", on, loop: true);
            ctrl.AddTransition("Off", "On").WhenTrue("on");
            ctrl.AddTransition("On", "Off").WhenFalse("on");
            var animator = lamp.AddComponent(new Animator { Controller = ctrl });

            // two canvases out of their drawing order
            foreach (int order in new[] { 5, 1 })
            {
                var canvas = s.CreateObject($"canvas{order}");
                canvas.AddComponent(new Canvas { SortOrder = order });
                s.CreateObject("label", canvas).AddComponent(new Text { Value = "label" });
            }

            var source = s.CreateObject("steps").AddComponent(new AudioSource());
            s.CreateObject("busy").AddComponent(new Busy
            {
                Walker = walker.Transform, Blinker = blinker, Animator = animator, Steps = source,
                Clips = [SoundSynth.Click(1), SoundSynth.Click(2), SoundSynth.Click(3)],
            });
        });
        var host = new HeadlessHost(world);
        host.Start("busy");
        for (int i = 0; i < 400; i++) host.Step(); // every path taken once: lists and pools at their size

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 400; i++) host.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(trips.Count >= 30, $"the walker went through the trigger {trips.Count} times");
        Assert.Equal(0, allocated);
    }

    private sealed class Trips : Component
    {
        public int Count;
        protected internal override void OnTriggerEnter(Collider other) => Count++;
    }
}
