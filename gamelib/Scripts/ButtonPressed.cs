using System.Collections;
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;

/// <summary>
/// The prize machine's button. For its price it draws one of five prizes (0..100: Roro 0-40,
/// Duzazu 41-65, Lucifer 66-87, the show ticket 88-97, the mystery prize 98-100) and drops a copy
/// behind the hatch; the machine then takes no order for four seconds. Short money, a busy machine
/// or a negative price give the error sound and take nothing.
/// </summary>
public class ButtonPressed : Component
{
    public const float HatchDelay = 1f;
    public const float BusyTime = 4f;

    public AudioSource? Error;
    public AudioSource? Close;
    public AudioSource? Open;
    public AudioSource? MovingInside;
    public RayCaster? ray;
    public Animator? anim;
    public bool Pressed;
    public AudioSource? audiosource;
    public ArcadeScreenManager? arcadeScreenManager;
    public Animator? Doors;
    public GameObject? Duzazu, Roro, Lucifer, Ticket, Mystery;
    public Transform? DuzazuSpawner, RoroSpawner, LuciferSpawner, TicketSpawner, MysterySpawner;
    public float RandomChance;
    public int Price;

    /// <summary>The prizes a draw can give, in the order of the draw's ranges.</summary>
    public enum Prize { Roro, Duzazu, Lucifer, Ticket, Mystery }

    /// <summary>The copy the last draw placed (none before the first).</summary>
    public GameObject? LastPrize { get; private set; }

    protected override void Start()
    {
        ray ??= FindFirst<RayCaster>();
        anim ??= GetComponent<Animator>();
        audiosource ??= GetComponent<AudioSource>();
        arcadeScreenManager ??= FindFirst<ArcadeScreenManager>();
    }

    /// <summary>The prize of a draw of 0..100; draws outside that range are held to its ends.</summary>
    public static Prize PrizeFor(int draw) => Math.Clamp(draw, 0, 100) switch
    {
        <= 40 => Prize.Roro,
        <= 65 => Prize.Duzazu,
        <= 87 => Prize.Lucifer,
        <= 97 => Prize.Ticket,
        _ => Prize.Mystery,
    };

    protected override void Update()
    {
        if (ray == null || ray.HitObject != GameObject || !Input.GetKeyDown(KeyCode.E)) return;
        if (FindFirst<PlayerStates>() is { isPlayerDead: true }) return;
        Use();
    }

    /// <summary>One press of the button.</summary>
    public void Use()
    {
        if (Price < 0)
        {
            Log.Warn($"prize machine '{Name}' has the price {Price}; a negative price is refused");
            PlayError();
            return;
        }
        if (ArcadeMoney.Read(Store) < Price || Pressed)
        {
            PlayError();
            return;
        }
        StartSequence(OpenDoors());
        if (audiosource?.Clip != null) audiosource.Play();
        anim?.SetBool("Pressed", true);
        Pressed = true;
        if (arcadeScreenManager != null) arcadeScreenManager.DecreaseMoney(Price);
        else Store.SetInt(ProgressKeys.Money, ArcadeMoney.Read(Store) - Price);
        InstantiateItems();
        StartSequence(Restart());
    }

    private void PlayError()
    {
        if (Error?.Clip != null) Error.Play();
    }

    /// <summary>Draws and places one prize.</summary>
    public void InstantiateItems() => Place(Random.Range(0, 101));

    /// <summary>Places the prize of a given draw (the draw is kept in <see cref="RandomChance"/>).</summary>
    public GameObject? Place(int draw)
    {
        RandomChance = draw;
        var (template, spawner) = PrizeFor(draw) switch
        {
            Prize.Roro => (Roro, RoroSpawner),
            Prize.Duzazu => (Duzazu, DuzazuSpawner),
            Prize.Lucifer => (Lucifer, LuciferSpawner),
            Prize.Ticket => (Ticket, TicketSpawner),
            _ => (Mystery, MysterySpawner),
        };
        if (template == null || template.IsDestroyed)
        {
            Log.Warn($"prize machine '{Name}': no template for the draw {draw}");
            return null;
        }
        Vector3 at = spawner != null ? spawner.Position : Transform.Position;
        var copy = Scene.Instantiate(template, at, template.Transform.Rotation);
        copy.Name = template.Name + "_Prize";
        copy.SetActive(true);
        LastPrize = copy;
        return copy;
    }

    public IEnumerator OpenDoors()
    {
        if (MovingInside?.Clip != null) MovingInside.Play();
        yield return Wait.Seconds(HatchDelay);
        Doors?.SetBool("isOpen", true);
        if (Open?.Clip != null) Open.Play();
    }

    public IEnumerator Restart()
    {
        yield return Wait.Seconds(BusyTime);
        Pressed = false;
        Doors?.SetBool("isOpen", false);
        anim?.SetBool("Pressed", false);
        if (Close?.Clip != null) Close.Play();
    }
}
