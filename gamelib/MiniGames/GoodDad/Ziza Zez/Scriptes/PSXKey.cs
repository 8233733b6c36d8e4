using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using Duskhall.Engine.UI;

/// <summary>
/// One of the keys: the player walking into its trigger volume takes it. The count goes down by
/// one, the key goes, and the label shows how many are left. A key is taken once, however many
/// contacts report it before it is gone.
/// </summary>
public class PSXKey : Component
{
    public const string PlayerTag = "Player";

    public PSXKeyManager? KeyManager;
    public Text? KeyText;

    /// <summary>Plays the pick-up chime (a source that outlives the key).</summary>
    public AudioSource? PickupSound;

    public bool Taken { get; private set; }

    protected override void Start() => KeyManager?.Register(this);

    protected override void OnTriggerEnter(Collider other)
    {
        if (Taken || other.GameObject.Tag != PlayerTag) return;
        Taken = true;
        int left = KeyManager?.KeyTaken(this) ?? 0;
        PickupSound?.Play();
        Destroy(GameObject);
        if (KeyText != null) KeyText.Value = PSXKeyManager.KeysLeftText(left);
    }
}
