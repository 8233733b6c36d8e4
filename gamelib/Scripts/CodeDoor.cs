using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using Stridewell;

/// <summary>
/// A door that opens after its four-digit code has been typed on the level's one keypad. Looking at
/// the locked door (or its leaf) and pressing the interaction key opens the keypad for it.
/// </summary>
public class CodeDoor : Component, IStoreNamed, IStalkerDoor, IInteractPrompt
{
    public AudioSource? _audio;
    public Collider? collider1;
    public Collider? collider2;
    public Collider? Door;
    public RayCaster? rayCaster;
    public bool isLock = true;
    public bool CanUnlock = true;
    public GameObject? inputMenu;
    public string UnlockCode = "";
    public Animator? inputMenuAnimator;
    public InputSystem? inputMenuSystem;
    public PlayerController? fp;

    bool IStalkerDoor.OpenForGood => !isLock;

    protected override void Start()
    {
        collider1 = GameObject.GetComponentOnChild<Collider>(1);
        collider2 = GameObject.GetComponentOnChild<Collider>(2);
        Door = GameObject.GetComponentOnChild<Collider>(0);
        _audio = GetComponent<AudioSource>();
        inputMenuSystem = FindFirst<InputSystem>();
        inputMenu = inputMenuSystem?.GameObject;
        inputMenuAnimator = inputMenu?.GetComponent<Animator>();
        fp = FindFirst<PlayerController>();
        rayCaster = FindFirst<RayCaster>();
        if (UnlockCode == null || UnlockCode.Length != 4)
            Log.Warn($"code door '{Name}' has the code '{UnlockCode}', which no four digits can match");

        if (ProgressKeys.IsSet(Store, Name))
        {
            isLock = false;
            SetVolumes(true);
            Enabled = false;
        }
    }

    protected override void Update()
    {
        if (!CanUnlock) return;
        var hit = rayCaster?.HitObject;
        if (hit == null || (hit != GameObject && (Door == null || hit != Door.GameObject))) return;
        if (Input.GetKeyDown(KeyCode.E) && isLock)
        {
            if (inputMenuSystem == null) { Log.Warn($"code door '{Name}' finds no keypad in the level"); return; }
            inputMenuSystem.codeDoor = this;
            InputMenu();
        }
    }

    public string? PromptFor(GameObject looked)
    {
        bool mine = looked == GameObject || (Door != null && looked == Door.GameObject);
        return mine && isLock && CanUnlock ? Prompts.UseKeypad : null;
    }

    /// <summary>Opens the keypad for the player: the player is frozen and the cursor freed.</summary>
    public void InputMenu()
    {
        inputMenuAnimator?.SetBool("isOpen", true);
        inputMenuSystem?.NoteOpened();
        if (fp != null)
        {
            fp.canMove = false;
            fp.lookSpeed = 0f;
            fp.CanRunning = false;
        }
        Input.CursorLock = CursorLockMode.None;
        Input.CursorVisible = true;
    }

    /// <summary>The door's unlock: its sound, then a second later its opener volumes come on.</summary>
    public IEnumerator UnlockDoor()
    {
        if (_audio != null && !_audio.IsPlaying && _audio.Clip != null) _audio.Play();
        yield return Wait.Seconds(1f);
        SetVolumes(true);
    }

    internal void SetVolumes(bool on)
    {
        if (collider1 != null) collider1.Enabled = on;
        if (collider2 != null) collider2.Enabled = on;
    }
}
