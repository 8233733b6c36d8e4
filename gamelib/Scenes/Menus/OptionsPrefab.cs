/*
 * Builds the settings screen as a hidden canvas and returns the OptionsScreen that drives it.
 * Build lays out the window, the tab buttons and four tab bodies, then joins the controls up for
 * keys and gamepad. Data runs two ways through the nested Builder: a control's listener passes the
 * new value to the screen's Change or to the OptionManager, and a refresher stored on the screen
 * copies the current value back into the control. Refreshers set controls without notifying, so
 * loading values does not count as an edit. Controls are also gathered into columns per tab, which
 * Navigation needs complete before it links them.
 */
using System.Globalization;
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;

/// <summary>Builds the settings screen: four tabs of rows, each control tied to one setting.</summary>
public static class OptionsPrefab
{
    /// <summary>
    /// The tab buttons, rows and Back button take their horizontal places from Width, but many
    /// vertical offsets in Build are plain numbers chosen to fit 940, so a new Height needs those
    /// checked too.
    /// </summary>
    public const float Width = 1400f, Height = 940f;
    /// <summary>
    /// One row reads left to right without overlap: label 60 to 540, control 560 to 1100, value
    /// text from 1130 and, at its default width of 220, ending at 1350.
    /// </summary>
    private const float RowH = 72f, LabelX = 60f, LabelW = 480f, ControlX = 560f, ControlW = 540f, ValueX = 1130f;

    /// <summary>
    /// Offered only when there is no Display to ask. Build copies it into a list of its own, so
    /// sizes added later do not reach this shared array.
    /// </summary>
    public static readonly (int W, int H)[] FallbackResolutions = [(800, 600), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080)];
    /// <summary>
    /// The dropdown's names and its stored values both come from this array by index, so an entry
    /// can be added or moved here alone. Zero is shown as "Game default".
    /// </summary>
    public static readonly int[] FrameCaps = [0, 30, 50, 60, 120, 144];
    /// <summary>
    /// The order carries meaning: index 0 stands for false and index 1 for true in the mode
    /// dropdowns of the Controls tab.
    /// </summary>
    private static readonly string[] HoldToggle = ["Hold", "Toggle"];

    /// <summary>
    /// Carries what each row needs while Build runs. Its lambdas outlive Build, held by the
    /// controls and by the screen's list of refreshers, and so keep this object alive with them.
    /// </summary>
    private sealed class Builder(Scene scene, OptionsScreen screen)
    {
        public readonly Scene Scene = scene;
        public readonly OptionsScreen Screen = screen;
        /// <summary>
        /// Looked up from the world on each use, so a refresher that runs much later reads the
        /// settings current then and not those seen at build time.
        /// </summary>
        public GameSettings S => GameSettings.For(Scene.World);
        public readonly List<List<Selectable>> Columns = new();
        /// <summary>
        /// The column being filled, top to bottom. The order of Add calls becomes the up and down
        /// order of the keys, so rows should be added as they appear.
        /// </summary>
        public List<Selectable> Column = new();

        public void Refresh(Action a) => Screen.Refreshers.Add(a);
        public void Change(Action<GameSettings> c) => Screen.Change(c);

        public GameObject Row(GameObject tab, int index, string label)
        {
            var row = MenuUi.Node(Scene, label, tab, MenuUi.At(0, index * RowH, Width, RowH));
            MenuUi.Label(Scene, row, "Label", label, MenuUi.At(LabelX, 8, LabelW, RowH - 16), 32f, TextAnchor.MiddleLeft, MenuUi.Ink);
            return row;
        }

        public T Add<T>(T control) where T : Selectable { Column.Add(control); return control; }

        /// <summary>
        /// Starts a fresh list instead of clearing the old one, because the old one now belongs to
        /// Columns. An empty column is dropped, so calling this twice does no harm.
        /// </summary>
        public void NewColumn() { if (Column.Count > 0) Columns.Add(Column); Column = new(); }

        public Text Value(GameObject row, float x = ValueX, float w = 220f) =>
            MenuUi.Label(Scene, row, "Value", "", MenuUi.At(x, 8, w, RowH - 16), 30f, TextAnchor.MiddleLeft, MenuUi.Dim);

        /// <summary>A row with a slider for a setting: its label, range, step and value text all from its description.</summary>
        public Slider Slider(GameObject tab, int index, NumberSetting setting)
        {
            // The setting's label also names the row's object, as Row uses one string for both.
            var row = Row(tab, index, setting.Label);
            var sl = Add(MenuUi.Slider(Scene, row, "Slider", MenuUi.At(ControlX, 16, ControlW, RowH - 32), setting.Min, setting.Max, setting.Step, setting.Whole));
            var value = Value(row);
            Bind(sl, value, setting);
            return sl;
        }

        /// <summary>Ties a slider and its value text to a setting of the file.</summary>
        public void Bind(Slider sl, Text value, NumberSetting setting)
        {
            // The text is updated before the change is passed on. Both Get and Set must be present
            // on the setting, since a missing one would only show as a null failure when the
            // control is moved or refreshed.
            sl.OnValueChanged.AddListener(v => { value.Value = setting.Show(v); Change(s => setting.Set!(s, v)); });
            // The text is made from the slider's own value after it is set, not from the setting,
            // so the number shown agrees with the handle.
            Refresh(() => { sl.SetValueWithoutNotify(setting.Get!(S)); value.Value = setting.Show(sl.Value); });
        }

        public Toggle Toggle(GameObject tab, int index, Setting<bool> setting)
        {
            var row = Row(tab, index, setting.Label);
            var t = Add(MenuUi.Toggle(Scene, row, "Toggle", MenuUi.At(ControlX, 12, ControlW, RowH - 24)));
            Bind(t, setting);
            return t;
        }

        public void Bind(Toggle t, Setting<bool> setting)
        {
            t.OnValueChanged.AddListener(on => { t.Label = setting.Show(on); Change(s => setting.Set!(s, on)); });
            // Setting the toggle without notifying skips the listener above, so the label has to
            // be written here as well.
            Refresh(() => { bool on = setting.Get!(S); t.SetIsOnWithoutNotify(on); t.Label = setting.Show(on); });
        }

        /// <summary>
        /// Ties a dropdown to a setting through a list index: get must turn the setting into a
        /// position in names, and set must turn a position back. Both have to follow the order of
        /// names.
        /// </summary>
        public Dropdown Choice(GameObject tab, int index, string label, IReadOnlyList<string> names, Func<GameSettings, int> get, Action<GameSettings, int> set)
        {
            var row = Row(tab, index, label);
            var d = Add(MenuUi.Dropdown(Scene, row, "Dropdown", MenuUi.At(ControlX, 10, ControlW, RowH - 20), names));
            d.OnValueChanged.AddListener(i => Change(s => set(s, i)));
            Refresh(() => d.SetValueWithoutNotify(get(S)));
            return d;
        }
    }

    public static OptionsScreen Build(Scene scene, int sortOrder)
    {
        var root = scene.CreateObject("Options");
        var screen = new OptionsScreen();
        var manager = new OptionManager();
        var b = new Builder(scene, screen);

        var canvas = MenuUi.Canvas(scene, "OptionsCanvas", sortOrder, root);
        MenuUi.Fill(scene, "Backdrop", canvas, MenuUi.Backdrop);
        var window = MenuUi.Node(scene, "Window", canvas, MenuUi.Centred(0.5f, 0.5f, Width, Height));
        window.AddComponent(new Image { Color = MenuUi.PanelColor });
        MenuUi.Fill(scene, "Edge", window, MenuUi.Blood, MenuUi.At(0, 0, Width, 6), blocks: false);
        MenuUi.Label(scene, window, "Title", "SETTINGS", MenuUi.At(60, 24, 600, 70), 56f, TextAnchor.MiddleLeft, MenuUi.Ink, shadow: true);

        // Tabs.
        float tabW = (Width - 120f - 3 * 16f) / 4f;
        for (int i = 0; i < OptionsScreen.TabNames.Length; i++)
        {
            // A for loop has one variable shared by all its lambdas. Without this copy each button
            // would ask for the index left after the loop ended.
            int index = i;
            var tb = MenuUi.Button(scene, window, "Tab" + OptionsScreen.TabNames[i], OptionsScreen.TabNames[i],
                MenuUi.At(60 + i * (tabW + 16f), 110, tabW, 64), () => screen.ShowTab(index), 32f);
            screen.TabButtons.Add(tb);
        }
        var content = MenuUi.Node(scene, "Content", window, MenuUi.At(0, 200, Width, 600));
        var tabs = new GameObject[4];
        // Four is fixed here, in the arrays and in the width above, so TabNames must have at least
        // four entries, in the order the blocks below fill them.
        for (int i = 0; i < 4; i++)
        {
            // The four bodies fill the same area and lie on top of one another, so just one should
            // be active at a time.
            tabs[i] = MenuUi.Node(scene, OptionsScreen.TabNames[i], content, UiRect.Fill());
            screen.Tabs.Add(tabs[i]);
        }
        var tabColumns = new List<List<Selectable>>[4];

        // ---- Display ----
        {
            var tab = tabs[0];
            var engine = EngineSettings.For(scene.World);
            var qrow = b.Row(tab, 0, SettingsCatalog.Quality.Label);
            // Built by hand instead of through Choice because quality does not go through Change:
            // the manager takes the new index and the refresher reads the level back from
            // EngineSettings.
            var quality = b.Add(MenuUi.Dropdown(scene, qrow, "Dropdown", MenuUi.At(ControlX, 10, ControlW, RowH - 20), QualityLevels.Names));
            quality.OnValueChanged.AddListener(manager.Quality);
            b.Refresh(() => quality.SetValueWithoutNotify(EngineSettings.For(scene.World).QualityLevel));
            manager.dropdown = quality;
            _ = engine;

            // The index is cast straight to WindowMode, so these names must stay in the order of
            // the enum's numeric values.
            b.Choice(tab, 1, SettingsCatalog.Mode.Label, ["Windowed", "Fullscreen", "Borderless"], s => (int)s.WindowMode, (s, i) => s.WindowMode = (WindowMode)i);
            // ToList makes a private list that the getter, the setter and the refresher below all
            // share. They must keep using this one list, or an index would point to different
            // sizes.
            var sizes = (SettingsApplier.For(scene.World).Display?.Resolutions.Select(r => (W: r.Width, H: r.Height)) ?? FallbackResolutions).ToList();
            // The dropdown begins without options, and the refresher below fills it from sizes.
            var resolution = b.Choice(tab, 2, "Resolution", [], s => IndexOfSize(sizes, s.Width, s.Height),
                (s, i) => { if (i >= 0 && i < sizes.Count) (s.Width, s.Height) = sizes[i]; });
            b.Refresh(() =>
            {
                var s = b.S;
                // A stored size the display does not list is added so it can be shown as chosen.
                // With the six fallback sizes, a stored 1400 x 900 becomes index 6. It stays in
                // the list afterwards, so the next refresh finds it.
                if (IndexOfSize(sizes, s.Width, s.Height) < 0) sizes.Add((s.Width, s.Height));
                resolution.Options.Clear();
                resolution.Options.AddRange(sizes.Select(r => $"{r.W} x {r.H}"));
                // Must follow the refill, as the index only has meaning once the options match
                // sizes.
                resolution.SetValueWithoutNotify(IndexOfSize(sizes, s.Width, s.Height));
            });
            b.Toggle(tab, 3, SettingsCatalog.VSync);
            // A stored cap missing from the array, say 75, gives -1 from IndexOf and is shown as
            // index 0. The stored value itself stays 75 until the player picks something.
            b.Choice(tab, 4, SettingsCatalog.FrameCap.Label, FrameCaps.Select(f => f == 0 ? "Game default" : $"{f} fps").ToList(),
                s => Math.Max(0, Array.IndexOf(FrameCaps, s.FrameCap)), (s, i) => s.FrameCap = FrameCaps[Math.Clamp(i, 0, FrameCaps.Length - 1)]);
            var bright = b.Slider(tab, 5, SettingsCatalog.Brightness);
            b.Slider(tab, 6, SettingsCatalog.FieldOfView);
            // Comes after the brightness slider, whose value it reads. Its refresher is therefore
            // added later than the slider's, so running them in order colours the squares from the
            // loaded value.
            Calibration(scene, tab, bright, b);
            b.NewColumn();
            // The outer list is copied before it is cleared. Handing over b.Columns itself would
            // leave this tab empty and then sharing the next tab's columns.
            tabColumns[0] = new(b.Columns); b.Columns.Clear();
        }

        // ---- Audio ----
        {
            var tab = tabs[1];
            var srow = b.Row(tab, 0, SettingsCatalog.Sound.Label);
            var sound = b.Add(MenuUi.Toggle(scene, srow, "Toggle", MenuUi.At(ControlX, 12, ControlW, RowH - 24)));
            sound.OnValueChanged.AddListener(on => { sound.Label = SettingsCatalog.Sound.Show(on); manager.MuteGame(); });
            // Refreshes the label alone, from the toggle's present state. Nothing in this method
            // sets that state, and the manager is handed the toggle just below.
            b.Refresh(() => sound.Label = SettingsCatalog.Sound.Show(sound.IsOn));
            manager.toggle = sound;

            var master = SettingsCatalog.MasterVolume;
            var vrow = b.Row(tab, 1, master.Label);
            // The slider gives up 60 at each end, running from 620 to 1040, which leaves room for
            // the 44 wide speaker pictures at 560 and 1056.
            var volume = b.Add(MenuUi.Slider(scene, vrow, "Slider", MenuUi.At(ControlX + 60, 16, ControlW - 120, RowH - 32), master.Min, master.Max, master.Step));
            var vtext = b.Value(vrow);
            // The manager's call takes no value, so it depends on the slider handed to it below
            // and not on v.
            volume.OnValueChanged.AddListener(v => { vtext.Value = master.Show(v); manager.audiovolume(); });
            b.Refresh(() => vtext.Value = master.Show(volume.Value));
            manager.slider = volume;
            var speakers = new SoundsSpeaker { The_Slider = volume, On_Sprite = MenuArt.Speaker(true), Off_Sprite = MenuArt.Speaker(false) };
            speakers.Left_Speaker = MenuUi.Node(scene, "LeftSpeaker", vrow, MenuUi.At(ControlX, 14, 44, 44)).AddComponent(new Image { RaycastTarget = false, PreserveAspect = true, Color = MenuUi.Dim });
            speakers.Right_Speaker = MenuUi.Node(scene, "RightSpeaker", vrow, MenuUi.At(ControlX + ControlW - 44, 14, 44, 44)).AddComponent(new Image { RaycastTarget = false, PreserveAspect = true, Color = MenuUi.Dim });
            vrow.AddComponent(speakers);

            b.Slider(tab, 2, SettingsCatalog.Music);
            b.Slider(tab, 3, SettingsCatalog.Effects);
            b.Slider(tab, 4, SettingsCatalog.Voices);
            MenuUi.Label(scene, tab, "AudioNote", "Sound and master volume belong to the saved game: a new game sets them back.",
                MenuUi.At(LabelX, 6 * RowH, Width - 2 * LabelX, 60), 28f, TextAnchor.MiddleLeft, MenuUi.Dim);
            b.NewColumn();
            tabColumns[1] = new(b.Columns); b.Columns.Clear();
        }

        // ---- Controls ----
        {
            var tab = tabs[2];
            // Shorter than RowH because this tab lists one row per action: 11 rows of 54 fit in
            // the 600 high content area, against 8 of 72.
            const float bh = 54f;
            // This tab keeps its own two lists and does not use Add, so the builder's column stays
            // empty for the Accessibility tab.
            var keys = new List<Selectable>();
            string[] shown = [.. OptionsScreen.BindableActions, "Pause"];
            for (int i = 0; i < shown.Length; i++)
            {
                string action = shown[i];
                var row = MenuUi.Node(scene, action, tab, MenuUi.At(0, i * bh, 700, bh));
                MenuUi.Label(scene, row, "Label", OptionsScreen.Describe(action), MenuUi.At(LabelX, 4, 300, bh - 8), 30f, TextAnchor.MiddleLeft, MenuUi.Ink);
                // Pause is shown for information only. Skipping the rest keeps it out of
                // BindingButtons and out of the key column, so navigation passes it by.
                if (action == "Pause")
                {
                    MenuUi.Label(scene, row, "Fixed", "Esc   ·   pad Start", MenuUi.At(370, 4, 320, bh - 8), 28f, TextAnchor.MiddleCenter, MenuUi.Dim);
                    continue;
                }
                var kb = MenuUi.Button(scene, row, "Key", "", MenuUi.At(370, 4, 320, bh - 8), () => screen.StartListening(action), 28f);
                // The button is made with no text, and this entry lets the screen find it by
                // action name.
                screen.BindingButtons[action] = kb;
                keys.Add(kb);
            }
            // The right half begins 40 past the 700 wide key rows and has 660 left, just enough
            // for a value text that ends at 656.
            const float rx = 740f;
            var right = new List<Selectable>();
            GameObject RRow(int i, string label, string? node = null)
            {
                var row = MenuUi.Node(scene, node ?? label, tab, MenuUi.At(rx, i * RowH, Width - rx, RowH));
                MenuUi.Label(scene, row, "Label", label, MenuUi.At(0, 8, 300, RowH - 16), 30f, TextAnchor.MiddleLeft, MenuUi.Ink);
                return row;
            }
            {
                var d = SettingsCatalog.MouseSensitivity;
                var row = RRow(0, d.Label);
                var sl = MenuUi.Slider(scene, row, "Slider", MenuUi.At(300, 16, 240, RowH - 32), d.Min, d.Max, d.Step);
                var val = MenuUi.Label(scene, row, "Value", "", MenuUi.At(556, 8, 100, RowH - 16), 28f, TextAnchor.MiddleLeft, MenuUi.Dim);
                b.Bind(sl, val, d);
                right.Add(sl);
            }
            {
                var row = RRow(1, SettingsCatalog.InvertY.Label);
                var t = MenuUi.Toggle(scene, row, "Toggle", MenuUi.At(300, 12, 240, RowH - 24));
                b.Bind(t, SettingsCatalog.InvertY);
                right.Add(t);
            }
            Setting<bool>[] modes = [SettingsCatalog.RunToggle, SettingsCatalog.CrouchToggle, SettingsCatalog.SaveToggle];
            for (int i = 0; i < modes.Length; i++)
            {
                var m = modes[i];
                var row = RRow(2 + i, m.Label, m.Label + " mode");
                var d = MenuUi.Dropdown(scene, row, "Dropdown", MenuUi.At(300, 10, 240, RowH - 20), HoldToggle, 28f);
                // These settings are booleans shown as two names, so index 1 is written as true
                // and the refresher below maps true back to 1.
                d.OnValueChanged.AddListener(v => b.Change(s => m.Set!(s, v == 1)));
                b.Refresh(() => d.SetValueWithoutNotify(m.Get!(b.S) ? 1 : 0));
                right.Add(d);
            }
            {
                var d = SettingsCatalog.GamepadLookSpeed;
                var row = RRow(5, d.Label);
                var sl = MenuUi.Slider(scene, row, "Slider", MenuUi.At(300, 16, 240, RowH - 32), d.Min, d.Max, d.Step);
                var val = MenuUi.Label(scene, row, "Value", "", MenuUi.At(556, 8, 100, RowH - 16), 28f, TextAnchor.MiddleLeft, MenuUi.Dim);
                b.Bind(sl, val, d);
                right.Add(sl);
            }
            // Starts at 442, ten below the end of row 5 at 432.
            var reset = MenuUi.Button(scene, tab, "ResetKeys", "Reset keys", MenuUi.At(rx, 6 * RowH + 10, 300, 58), screen.ResetKeys, 30f);
            right.Add(reset);
            // The order is left to right on screen. Keys come first, so the first key button is
            // where this tab is entered.
            tabColumns[2] = [keys, right];
        }

        // ---- Accessibility ----
        {
            var tab = tabs[3];
            b.Toggle(tab, 0, SettingsCatalog.Subtitles);
            b.Toggle(tab, 1, SettingsCatalog.SpeakerNames);
            b.Slider(tab, 2, SettingsCatalog.SubtitleSize);
            b.Toggle(tab, 3, SettingsCatalog.Captions);
            b.Slider(tab, 4, SettingsCatalog.HeadBob);
            b.Slider(tab, 5, SettingsCatalog.Shake);
            b.Toggle(tab, 6, SettingsCatalog.TouchControls);
            b.NewColumn();
            tabColumns[3] = new(b.Columns); b.Columns.Clear();
        }

        var notice = MenuUi.Label(scene, window, "Notice", OptionsScreen.DefaultNotice, MenuUi.At(60, 830, 960, 80), 28f, TextAnchor.MiddleLeft, MenuUi.Dim);
        screen.Notice = notice;
        var back = MenuUi.Button(scene, window, "Back", "Back", MenuUi.At(Width - 60 - 260, 836, 260, 70), screen.Close, 36f);

        // Needs every column filled and Back created, since it links the controls to one another
        // directly.
        Navigation(screen, tabColumns, back);
        canvas.GetComponent<Canvas>()!.FirstSelected = screen.TabButtons[0];
        screen.Panel = canvas;
        // The screen starts hidden, but root stays active along with the two components added to
        // it next.
        canvas.SetActive(false);
        // Added last, once the manager has its dropdown, toggle and slider and the screen has its
        // lists, so anything that attaching sets off finds them filled.
        root.AddComponent(manager);
        root.AddComponent(screen);
        return screen;
    }

    /// <summary>
    /// Keys and gamepad walk the screen as a grid: tabs across the top, down into the shown tab's
    /// columns, down again to Back.
    /// </summary>
    private static void Navigation(OptionsScreen screen, List<List<Selectable>>[] tabColumns, Button back)
    {
        var tabs = screen.TabButtons;
        for (int i = 0; i < tabs.Count; i++)
        {
            var t = tabs[i];
            t.Navigation = NavigationMode.Explicit;
            t.SelectOnLeft = i > 0 ? tabs[i - 1] : null;
            t.SelectOnRight = i < tabs.Count - 1 ? tabs[i + 1] : null;
            // Down leads into whichever tab shows: every tab's first control is offered, only the shown one is reachable.
            t.SelectOnDown = null;
        }
        back.Navigation = NavigationMode.Explicit;
        for (int ti = 0; ti < tabColumns.Length; ti++)
        {
            var cols = tabColumns[ti];
            for (int c = 0; c < cols.Count; c++)
            {
                var col = cols[c];
                for (int i = 0; i < col.Count; i++)
                {
                    var s = col[i];
                    s.Navigation = NavigationMode.Explicit;
                    // The top control leads up to its own tab's button and the bottom one down to
                    // Back, so each column is a closed path between the two.
                    s.SelectOnUp = i > 0 ? col[i - 1] : tabs[ti];
                    s.SelectOnDown = i < col.Count - 1 ? col[i + 1] : back;
                    // Moves sideways to the same position in the next column, or to its last
                    // control when that column is shorter. On the Controls tab the right column
                    // has 7 controls, so a key at index 8 leads to index 6.
                    if (c + 1 < cols.Count && cols[c + 1].Count > 0) s.SelectOnRight = cols[c + 1][Math.Min(i, cols[c + 1].Count - 1)];
                    if (c > 0 && cols[c - 1].Count > 0) s.SelectOnLeft = cols[c - 1][Math.Min(i, cols[c - 1].Count - 1)];
                }
            }
        }
        // One entry per tab, in tab order: the top control of its first column, or null when there
        // is none. The screen needs these because the tab buttons and Back get no link into the
        // columns here.
        screen.NavigationTargets = tabColumns.Select(cols => cols.Count > 0 && cols[0].Count > 0 ? cols[0][0] : null).ToList();
        screen.NavigationLast = tabColumns.Select(cols => cols.Count > 0 && cols[0].Count > 0 ? cols[0][^1] : null).ToList();
        screen.BackButton = back;
    }

    /// <summary>
    /// Both numbers must match exactly. The result is -1 when the size is absent and the first
    /// position when it occurs twice.
    /// </summary>
    private static int IndexOfSize(List<(int W, int H)> sizes, int w, int h) => sizes.FindIndex(r => r.W == w && r.H == h);

    /// <summary>Six squares from black towards grey, shown as the brightness would show them.</summary>
    private static void Calibration(Scene scene, GameObject tab, Slider brightness, object builder)
    {
        // The cast throws if the caller passes anything but a Builder.
        var b = (Builder)builder;
        float[] greys = [0.01f, 0.025f, 0.045f, 0.08f, 0.14f, 0.26f];
        var strip = MenuUi.Node(scene, "Calibration", tab, MenuUi.At(LabelX, 7 * RowH + 8, Width - 2 * LabelX, 64));
        // The squares stand on true black, not on the panel's own near-black, so the second one can just show.
        MenuUi.Fill(scene, "Black", strip, new Color(0f, 0f, 0f, 1f), MenuUi.At(ControlX - LabelX - 12f, -6f, greys.Length * 90f + 14f, 68f), blocks: false);
        var squares = new List<Image>();
        // Positions inside the strip are relative to its left edge at LabelX, so subtracting
        // LabelX lines the squares up with the controls above. The six span 530, and the black
        // behind them leaves 12 at each side.
        for (int i = 0; i < greys.Length; i++)
            squares.Add(MenuUi.Fill(scene, $"Square{i}", strip, Color.Black, MenuUi.At(ControlX - LabelX + i * 90f, 0, 80, 56), blocks: false));
        MenuUi.Label(scene, strip, "Hint", "The second square should just show.", MenuUi.At(0, 0, ControlX - LabelX - 20, 56), 26f, TextAnchor.MiddleLeft, MenuUi.Dim);
        void Show()
        {
            // Below 1 the greys are scaled and above 1 a constant is added, and both agree at
            // exactly 1. At 0.5 a grey of 0.08 becomes 0.04; at 1.2 a grey of 0.01 gains 0.2 * 70
            // / 255, about 0.055, giving 0.065.
            float k = brightness.Value;
            for (int i = 0; i < greys.Length; i++)
            {
                // The same lift the window lays over the picture.
                float g = k < 1f ? greys[i] * k : greys[i] + (k - 1f) * 70f / 255f;
                squares[i].Color = new Color(g, g, g);
            }
        }
        brightness.OnValueChanged.AddListener(_ => Show());
        // Needed beside the listener, because a refresh sets the slider without notifying and
        // would leave the squares at their old colours.
        b.Refresh(Show);
    }
}
