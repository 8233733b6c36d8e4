using Duskhall.Engine;
using Duskhall.Engine.Animation;

/// <summary>The prompt of the main menu: the first key or touch brings in the menu content.</summary>
public class PressAnyKey : Component
{
    /// <summary>The prompt; bool "Anykey" shows it.</summary>
    public Animator? AnyKey_Animator;

    /// <summary>The menu content; bool "Menu" brings it in.</summary>
    public Animator? MenuContent_Animator;

    /// <summary>1 once any key has gone down.</summary>
    public int sus;

    private int _touchesBefore;

    protected override void Start() => AnyKey_Animator?.SetBool("Anykey", true);

    protected override void Update()
    {
        int touches = Input.Touches.Count;
        bool touched = touches > _touchesBefore;
        foreach (var t in Input.Touches) touched |= t.Phase == TouchPhase.Began;
        _touchesBefore = touches;
        if (Input.AnyKeyDown || touched) sus = 1;
        else if (sus != 1) return;
        AnyKey_Animator?.SetBool("Anykey", false);
        MenuContent_Animator?.SetBool("Menu", true);
    }
}
