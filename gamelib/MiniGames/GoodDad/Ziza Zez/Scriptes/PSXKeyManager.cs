using System.Collections;
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Physics;
using Duskhall.Engine.UI;

/// <summary>
/// Counts the keys still to find and, once none is left, runs the fence sequence once: the
/// stalker goes for good, the player watches the fence open from a set viewpoint for eight
/// seconds, then stands where they were, facing the world's forward direction, and walks on at
/// 7 units a second. The count is the number of keys the scene holds, so the fence opens with the
/// last of them whether there are ten or any other number.
/// </summary>
public class PSXKeyManager : Component
{
    public const string OpenedText = "Enter The Yard";
    public const float FenceViewSeconds = 8f;

    public Rigidbody? Player_Rigidbody;
    public PSXPlayerController? Player_Options;

    /// <summary>Keys still to find; set from the keys in the scene when it starts.</summary>
    public int KeyNumbers = 10;

    public Animator? Fence_Animator;
    public Text? KeysText;
    public GameObject? BlackBoy;
    public float Player_Position_x, Player_Position_y, Player_Position_z;
    public GameObject? Player_Target;
    public GameObject? Player;

    /// <summary>Times the fence sequence has begun; it begins once.</summary>
    public int Sus;

    private readonly HashSet<PSXKey> _left = new();

    public static string KeysLeftText(int left) => "Keys Left: " + Math.Max(0, left).ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void Start()
    {
        // Every key of the scene, the hidden ones too: the count is what there is to find.
        foreach (var key in Scene.FindAll<PSXKey>(includeInactive: true))
            if (key.KeyManager == this) Register(key);
    }

    /// <summary>Counts a key that is still to be found (once, however often it is named).</summary>
    public void Register(PSXKey key)
    {
        if (key.Taken || !_left.Add(key)) return;
        KeyNumbers = _left.Count;
    }

    /// <summary>A key was taken: one fewer to find (each key counts once). Returns how many are left.</summary>
    public int KeyTaken(PSXKey key)
    {
        if (_left.Remove(key)) KeyNumbers = _left.Count;
        return KeyNumbers;
    }

    protected override void Update()
    {
        if (Sus == 0 && KeyNumbers <= 0)
        {
            StartSequence(FenceOpened());
            Sus++;
        }
    }

    public IEnumerator FenceOpened()
    {
        if (Player_Options != null) { Player_Options.speed = 0f; Player_Options.rotationSpeed = 0f; }
        if (Player_Rigidbody != null) { Player_Rigidbody.IsKinematic = true; Player_Rigidbody.Velocity = Vector3.Zero; }
        if (BlackBoy != null) Destroy(BlackBoy);
        var player = Player?.Transform;
        if (player != null)
        {
            var p = player.Position;
            Player_Position_x = p.X; Player_Position_y = p.Y; Player_Position_z = p.Z;
            if (Player_Target != null) player.SetPositionAndRotation(Player_Target.Transform.Position, Player_Target.Transform.Rotation);
        }
        Fence_Animator?.SetBool("Open", true);
        if (KeysText != null) KeysText.Value = OpenedText;
        yield return Wait.Seconds(FenceViewSeconds);
        if (Player_Rigidbody != null) Player_Rigidbody.IsKinematic = false;
        player?.SetPositionAndRotation(new Vector3(Player_Position_x, Player_Position_y, Player_Position_z), Quaternion.Identity);
        if (Player_Options != null) { Player_Options.speed = 7f; Player_Options.rotationSpeed = 200f; }
        Destroy(GameObject);
    }
}
