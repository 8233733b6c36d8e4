using Duskhall.Engine;
using Duskhall.Engine.UI;

/// <summary>
/// The settings screen of both menus: Display, Audio, Controls and Accessibility. Every change
/// is applied at once and written to the settings file; the sound toggle, master volume and
/// quality on it belong to <see cref="OptionManager"/> and the progress store. Key bindings are
/// changed by pressing the action's button and then the new key; a key another action had is
/// swapped over, and the screen says so. Escape (or Back) closes the screen, or cancels a key
/// being listened for.
/// </summary>
public class OptionsScreen : Component
{
    /// <summary>Everything that shows while the screen is open.</summary>
    public GameObject? Panel;

    /// <summary>Contents of the four tabs, one showing at a time.</summary>
    public List<GameObject> Tabs = new();
    public List<Button> TabButtons = new();

    /// <summary>Hints and what a rebinding swapped.</summary>
    public Text? Notice;

    /// <summary>Each action's button in the Controls tab.</summary>
    public Dictionary<string, Button> BindingButtons = new();

    /// <summary>Pull the current settings into the controls (set by the builder).</summary>
    public List<Action> Refreshers = new();

    /// <summary>What the screen covers (the pause menu's panels, the main menu's key hint): hidden while it is open.</summary>
    public List<GameObject> Covers = new();

    /// <summary>Where keyboard focus goes when the screen closes (the button that opened it).</summary>
    public Selectable? ReturnFocus;

    /// <summary>Per tab, the first and last control of its first column (keyboard paths from the tabs and from Back).</summary>
    public List<Selectable?> NavigationTargets = new();
    public List<Selectable?> NavigationLast = new();
    public Button? BackButton;

    public static readonly string[] TabNames = ["Display", "Audio", "Controls", "Accessibility"];

    /// <summary>Actions whose key the player may change (the rule the settings file's loader keeps too).</summary>
    public static IReadOnlyList<string> BindableActions => BindingRules.BindableActions;

    public int CurrentTab { get; private set; }
    public bool IsOpen => Panel != null && Panel.ActiveSelf;

    /// <summary>The action waiting for its new key, or null.</summary>
    public string? Listening { get; private set; }

    /// <summary>The action that lost its key to the last rebinding, or null.</summary>
    public string? LastConflict { get; private set; }

    public event Action? Closed;

    private bool _warnedNoFile;

    public InputBindings Bindings => SettingsApplier.BindingsFor(World);

    protected override void Start()
    {
        if (Panel != null && !Panel.ActiveSelf) return;
        Refresh();
        ShowTab(CurrentTab);
    }

    public void Open()
    {
        if (Panel == null) return;
        Panel.SetActive(true);
        foreach (var c in Covers) c.SetActive(false);
        Refresh();
        ShowTab(CurrentTab);
        SetNotice(DefaultNotice);
        var ui = Scene.GetSystem<UiSystem>();
        if (TabButtons.Count > 0) ui.Select(TabButtons[CurrentTab], ui.FocusFromKeys);
    }

    public void Close()
    {
        StopListening();
        if (Panel == null || !Panel.ActiveSelf) return;
        Panel.SetActive(false);
        foreach (var c in Covers) c.SetActive(true);
        var ui = Scene.GetSystem<UiSystem>();
        if (ReturnFocus != null && ReturnFocus.IsActiveAndEnabled) ui.Select(ReturnFocus, ui.FocusFromKeys);
        Closed?.Invoke();
    }

    public void ShowTab(int index)
    {
        if (Tabs.Count == 0) return;
        StopListening();
        CurrentTab = Math.Clamp(index, 0, Tabs.Count - 1);
        for (int i = 0; i < Tabs.Count; i++) Tabs[i].SetActive(i == CurrentTab);
        for (int i = 0; i < TabButtons.Count; i++)
        {
            var label = MenuUi.ButtonLabel(TabButtons[i]);
            label.Color = i == CurrentTab ? MenuUi.Ink : MenuUi.Dim;
            TabButtons[i].GetComponent<Image>()!.Color = i == CurrentTab ? new Color(1.5f, 1.2f, 1.2f) : Color.White;
            if (CurrentTab < NavigationTargets.Count) TabButtons[i].SelectOnDown = NavigationTargets[CurrentTab] ?? BackButton;
        }
        if (BackButton != null)
        {
            BackButton.SelectOnUp = CurrentTab < NavigationLast.Count ? NavigationLast[CurrentTab] ?? TabButtons.ElementAtOrDefault(CurrentTab) : null;
            BackButton.SelectOnLeft = null;
        }
    }

    public void Refresh()
    {
        foreach (var r in Refreshers)
        {
            try { r(); }
            catch (Exception e) { Log.Error($"options: showing a setting failed: {e.Message}"); }
        }
        RefreshBindings();
    }

    /// <summary>Changes the settings file (applied and saved at once).</summary>
    public void Change(Action<GameSettings> change)
    {
        var file = World.Services.Get<SettingsFile>();
        if (file == null)
        {
            if (!_warnedNoFile) Log.Warn("options: there is no settings file; changes last until the game closes");
            _warnedNoFile = true;
            file = SettingsFile.InMemory(Log);
            World.Services.Set(file);
            SettingsApplier.For(World);
        }
        file.Update(change);
    }

    public const string DefaultNotice = "Changes take effect at once and are kept.";

    public void SetNotice(string text) { if (Notice != null) Notice.Value = text; }

    // ---- key bindings ----

    public void StartListening(string action)
    {
        if (!BindableActions.Contains(action)) return;
        StopListening();
        Listening = action;
        Bindings.Suspended = true;
        if (BindingButtons.TryGetValue(action, out var b)) MenuUi.ButtonLabel(b).Value = "press a key...";
        SetNotice($"Press the new key for {Describe(action)}. Escape cancels.");
    }

    public void StopListening()
    {
        if (Listening == null) return;
        Listening = null;
        Bindings.Suspended = false;
        RefreshBindings();
    }

    /// <summary>Binds a key to an action, swapping with the action that had it; false when the key cannot be bound.</summary>
    public bool Rebind(string action, KeyCode key)
    {
        var bindings = Bindings;
        if (BindingRules.KeyProblem(action, key) is { } problem)
        {
            if (BindableActions.Contains(action)) SetNotice($"{KeyNames.Name(key)} cannot be bound: {problem}.");
            return false;
        }
        KeyCode old = bindings.KeyFor(action);
        string? other = bindings.Actions.FirstOrDefault(a => a != action && bindings.KeyFor(a) == key);
        if (!bindings.Rebind(action, key))
        {
            SetNotice($"{KeyNames.Name(key)} cannot be bound.");
            return false;
        }
        LastConflict = other;
        Change(s => s.Bindings = SettingsApplier.BindingTable(bindings));
        SetNotice(other == null
            ? $"{Describe(action)} is now on {KeyNames.Name(key)}."
            : $"{KeyNames.Name(key)} was the key for {Describe(other)}: {Describe(other)} is now on {KeyNames.Name(old)}.");
        RefreshBindings();
        return true;
    }

    public void ResetKeys()
    {
        StopListening();
        Bindings.ResetToDefaults();
        LastConflict = null;
        Change(s => s.Bindings = new Dictionary<string, string>());
        SetNotice("Every key is back on its first place.");
        RefreshBindings();
    }

    private void RefreshBindings()
    {
        var bindings = Bindings;
        foreach (var (action, button) in BindingButtons)
        {
            var label = MenuUi.ButtonLabel(button);
            if (action == Listening) continue;
            string pad = PadName(bindings.PadButtonFor(action));
            label.Value = pad.Length == 0 ? KeyNames.Name(bindings.KeyFor(action)) : $"{KeyNames.Name(bindings.KeyFor(action))}   ·   pad {pad}";
            label.Color = action == LastConflict ? new Color(1f, 0.55f, 0.45f) : MenuUi.Ink;
        }
    }

    public static string Describe(string action) => action switch
    {
        "Forward" => "Move forward",
        "Back" => "Move back",
        "Left" => "Move left",
        "Right" => "Move right",
        "Leave" => "Leave a cabinet",
        _ => action,
    };

    public static string PadName(KeyCode k) => k switch
    {
        KeyCode.PadSouth => "A",
        KeyCode.PadEast => "B",
        KeyCode.PadWest => "X",
        KeyCode.PadNorth => "Y",
        KeyCode.PadLeftShoulder => "LB",
        KeyCode.PadRightShoulder => "RB",
        KeyCode.PadSelect => "Back",
        KeyCode.PadStart => "Start",
        KeyCode.PadLeftStick => "L3",
        KeyCode.PadRightStick => "R3",
        KeyCode.None => "",
        _ => k.ToString(),
    };

    protected override void Update()
    {
        if (!IsOpen) return;
        if (Listening != null)
        {
            if (Input.ConsumeKeyDown(KeyCode.Escape)) { StopListening(); SetNotice(DefaultNotice); return; }
            if (Input.GetMouseButtonDown(0) || Input.Touches.Count > 0) { StopListening(); SetNotice(DefaultNotice); return; }
            // Through the pause's blocks: the level's own keys (E, F, Q, ...) can be bound from it too.
            foreach (var k in Input.KeysDownThroughBlocks.ToList())
            {
                if (k is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 || k >= KeyCode.PadSouth) continue;
                string action = Listening;
                Input.ConsumeKeyDown(k);
                StopListening();
                Rebind(action, k);
                return;
            }
            return;
        }
        if (!Input.ConsumeKeyDown(KeyCode.Escape)) return;
        // An open list closes first; the screen on the next press.
        var ui = Scene.GetSystem<UiSystem>();
        if (ui.OpenDropdown is { } open) open.Hide();
        else Close();
    }

    protected override void OnDestroy()
    {
        if (Listening != null) Bindings.Suspended = false;
    }
}
