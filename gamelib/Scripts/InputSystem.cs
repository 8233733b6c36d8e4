using System.Collections;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.UI;
using Stridewell;

/// <summary>
/// The level's one keypad, shared by every code door. Its buttons call <see cref="Num0"/> ...
/// <see cref="Num9"/>, <see cref="Clear"/>, <see cref="Submit"/> and <see cref="Close"/>; a keyboard
/// types digits, Backspace, Enter and Escape, and a gamepad moves over the buttons, with B to
/// close, X to take back a digit and Y to enter. Buttons pressed while the keypad is shut, or
/// before a door has opened it, do nothing.
/// </summary>
public class InputSystem : Component
{
    public const string Error = "ERROR.";

    public InputField? input;
    public Animator? anim;
    public CodeDoor? codeDoor;
    public PlayerController? fp;
    public AudioSource? audioSource;

    // Set when a door opens a keypad that has no animator, so it can still be shut again.
    private bool _openWithoutAnimator;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        fp = FindFirst<PlayerController>();
        audioSource = GetComponent<AudioSource>();
        if (input == null) Log.Warn($"keypad '{Name}' has no text field");
    }

    /// <summary>The keypad is showing (its animator's "isOpen").</summary>
    public bool IsOpen => anim != null ? anim.GetBool("isOpen") : _openWithoutAnimator;

    internal void NoteOpened() { if (anim == null) _openWithoutAnimator = true; }

    private string Field
    {
        get => input?.Text ?? "";
        set { if (input != null) input.Text = value; }
    }

    private bool Usable => IsOpen && codeDoor != null && !codeDoor.IsDestroyed;

    protected override void Update()
    {
        if (!IsOpen) return;
        // The keypad takes this Escape, so the pause menu does not open under it in the same press.
        if (Input.ConsumeKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.PadEast)) { Close(); return; }
        // Typed keys belong to the keypad whatever has the focus: it takes Enter and Backspace, so
        // the interface never turns them into a press of the focused button.
        for (int d = 0; d <= 9; d++)
            if (Input.ConsumeKeyDown(KeyCode.Digit0 + d)) Digit((char)('0' + d));
        if (Input.ConsumeKeyDown(KeyCode.Backspace) || Input.GetKeyDown(KeyCode.PadWest)) Backspace();
        if (Input.ConsumeKeyDown(KeyCode.Enter) || Input.GetKeyDown(KeyCode.PadNorth)) Submit();
    }

    public void Num0() => Digit('0');
    public void Num1() => Digit('1');
    public void Num2() => Digit('2');
    public void Num3() => Digit('3');
    public void Num4() => Digit('4');
    public void Num5() => Digit('5');
    public void Num6() => Digit('6');
    public void Num7() => Digit('7');
    public void Num8() => Digit('8');
    public void Num9() => Digit('9');

    private void Digit(char d)
    {
        if (!Usable) return;
        if (Field == Error) ClearField();
        if (Field.Length <= 3) Field += d;
        Click();
    }

    /// <summary>Takes back the last digit (keyboard Backspace); an error message goes at once.</summary>
    public void Backspace()
    {
        if (!Usable) return;
        string f = Field;
        Field = f == Error || f.Length == 0 ? "" : f[..^1];
        Click();
    }

    /// <summary>The clear button.</summary>
    public void Clear()
    {
        if (!Usable) return;
        ClearField();
    }

    private void ClearField()
    {
        Field = "";
        Click();
    }

    /// <summary>The enter button: a right code unlocks the door and shuts the keypad, anything else shows "ERROR.".</summary>
    public void Submit()
    {
        if (!Usable) return;
        var door = codeDoor!;
        string typed = Field;
        if (typed.Length < 4) Field = Error;
        else if (typed == door.UnlockCode)
        {
            door.isLock = false;
            StartSequence(door.UnlockDoor());
            ClearField();
            SubmitClose();
        }
        else Field = Error;
        Click();
    }

    /// <summary>Shuts the keypad after a right code and gives the player back.</summary>
    public void SubmitClose()
    {
        SetOpen(false);
        StartSequence(CleanInput());
        ReleasePlayer();
    }

    /// <summary>The close button, Escape or the gamepad's B: empties the field and gives the player back.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        ClearField();
        SetOpen(false);
        ReleasePlayer();
        Click();
    }

    /// <summary>Empties the field a moment after a right code.</summary>
    public IEnumerator CleanInput()
    {
        yield return Wait.Seconds(0.3f);
        ClearField();
    }

    private void SetOpen(bool open)
    {
        anim?.SetBool("isOpen", open);
        _openWithoutAnimator = false;
        if (!open) Scene.FindSystem<UiSystem>()?.Select(null);
    }

    private void ReleasePlayer()
    {
        if (fp != null)
        {
            fp.canMove = true;
            fp.lookSpeed = 2f;
            fp.CanRunning = true;
        }
        Input.CursorLock = CursorLockMode.Locked;
        Input.CursorVisible = false;
    }

    private void Click()
    {
        if (audioSource?.Clip != null && audioSource.IsActiveAndEnabled) audioSource.PlayOneShot(audioSource.Clip);
    }
}
