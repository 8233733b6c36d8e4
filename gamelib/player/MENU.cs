using Duskhall.Engine;
using Duskhall.Engine.Animation;

namespace Stridewell;

/// <summary>
/// A menu panel toggled by one key (Escape by default): opening it pauses the game, frees the
/// cursor and stops the player; closing it undoes all three. The panel's animator runs on real
/// time so the panel moves while the game stands still.
/// </summary>
public class MENU : Component
{
    public GameObject? MenuPanel;
    public Animator? ani;
    public PlayerController? Player;
    public KeyCode BackKey = KeyCode.Escape;

    protected override void Start()
    {
        if (ani != null) ani.UseUnscaledTime = true;
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(BackKey)) return;
        if (MenuPanel == null || MenuPanel.IsDestroyed) { Log.Warn($"MENU on '{Name}' has no panel to open"); return; }
        bool closing = MenuPanel.ActiveSelf;
        MenuPanel.SetActive(!closing);
        if (Player != null && !Player.IsDestroyed) Player.canMove = closing;
        Input.CursorVisible = !closing;
        Input.CursorLock = closing ? CursorLockMode.Locked : CursorLockMode.None;
        Time.TimeScale = closing ? 1f : 0f;
        ani?.SetBool("START", !closing);
    }
}
