using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Physics;

/// <summary>
/// A lamp's area: the lamp lights while Vizuv stands in it and goes out when she leaves, also
/// when she leaves by being switched off or removed inside it.
/// </summary>
public class LightArea : Component
{
    public Animator? Light_Animator;

    private Collider2D? _inside;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        _inside = other;
        DoIt();
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        _inside = null;
        DontDoIt();
    }

    protected override void Update()
    {
        // A walker switched off or removed where she stands takes the light with her at once.
        if (_inside != null && (_inside.IsDestroyed || !_inside.IsActiveAndEnabled))
        {
            _inside = null;
            DontDoIt();
        }
    }

    public void DoIt() => Light_Animator?.SetBool("Light", true);
    public void DontDoIt() => Light_Animator?.SetBool("Light", false);
}
