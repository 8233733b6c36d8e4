using Duskhall.Engine;
using Duskhall.Engine.Physics;

namespace Stridewell;

/// <summary>A trigger volume that runs its list of actions when a collider with the given tag enters.</summary>
public class ColliderEvent : Component
{
    public string ObjectTag = "GameController";

    /// <summary>The actions to run, in order; one that throws is logged and the rest still run.</summary>
    public List<Action> Event = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != ObjectTag) return;
        foreach (var action in Event.ToArray())
        {
            try { action(); }
            catch (Exception e) { Log.Error($"ColliderEvent on '{Name}': an action threw {e.GetType().Name}: {e.Message}"); }
        }
    }
}
