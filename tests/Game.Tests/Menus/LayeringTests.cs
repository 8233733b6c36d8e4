/*
 * Checks which interface elements are drawn, and in what order, when one screen covers another.
 * The tests open and close the settings from the pause menu and from the main menu, then read the
 * draw list of the UI system, where a later element lies on top. Layout is called by hand before
 * the list or a rectangle is read, so that it reflects the latest change.
 */
using Duskhall.Engine;
using Duskhall.Engine.UI;

namespace Duskhall.Game.Tests.Menus;

/// <summary>Each screen draws over what it covers, and nothing of the screen below shows through it.</summary>
public class LayeringTests
{
    /// <summary>
    /// Takes in the object itself and its descendants at any depth, so an empty result means that
    /// nothing of that screen is drawn.
    /// </summary>
    private static IEnumerable<UiElement> Visible(UiSystem ui, GameObject under) =>
        ui.DrawList.Where(e => e.GameObject == under || e.GameObject.Transform.IsChildOf(under.Transform));

    [Fact]
    public void TheSettingsOpenedFromThePauseHideItAndGiveItBackOnClosing()
    {
        var rig = new MenuRig("at 0.2 tap Escape", first: "MainScene");
        rig.Seconds(0.3f);
        var ui = rig.Scene.GetSystem<UiSystem>();
        var pausePanel = rig.Scene.Find("PauseMenu")!.Transform.Find("PauseCanvas")!.Find("Panel")!.GameObject;
        rig.Button("Settings").Press();
        rig.Step();
        // Without this the list could still describe the frame before the settings covered the
        // pause menu.
        ui.Layout();
        Assert.Empty(Visible(ui, pausePanel));
        Assert.Empty(Visible(ui, rig.Scene.Find("Carried", includeInactive: true)!));
        var window = rig.Scene.Find("Window")!.GetComponent<Image>()!;
        Assert.Equal(1f, window.Color.A); // opaque over whatever is left below
        var pauseBackdrop = rig.Scene.Find("PauseCanvas")!.Transform.Find("Backdrop")!.GameObject.GetComponent<Image>()!;
        Assert.True(Order(ui, window) > Order(ui, pauseBackdrop));
        rig.Find<OptionsScreen>().Close();
        ui.Layout();
        Assert.NotEmpty(Visible(ui, pausePanel));
        // Focus must return to the button that opened the settings, or a keyboard player would
        // lose their place.
        Assert.Same(rig.Button("Settings"), ui.Focused);
    }

    [Fact]
    public void TheMainMenusKeyHintStepsAsideForTheSettings()
    {
        var rig = new MenuRig("at 0.2 tap Space");
        rig.Seconds(1.5f);
        var hint = rig.Scene.Find("Keys")!;
        Assert.True(hint.ActiveInHierarchy);
        rig.Find<OptionsScreen>().Open();
        Assert.False(hint.ActiveInHierarchy);
        rig.Find<OptionsScreen>().Close();
        Assert.True(hint.ActiveInHierarchy);
    }

    [Fact]
    public void TheCalibrationSquaresStandOnBlackSoTheSecondCanJustShow()
    {
        var rig = new MenuRig();
        rig.Step();
        var options = rig.Find<OptionsScreen>();
        options.Open();
        rig.Step();
        var strip = rig.Scene.Find("Calibration")!;
        var black = strip.Transform.Find("Black")!.GameObject.GetComponent<Image>()!;
        var first = strip.Transform.Find("Square0")!.GameObject.GetComponent<Image>()!;
        var second = strip.Transform.Find("Square1")!.GameObject.GetComponent<Image>()!;
        var ui = rig.Scene.GetSystem<UiSystem>();
        ui.Layout();
        Assert.Equal(new Color(0f, 0f, 0f, 1f), black.Color);
        Assert.True(Order(ui, black) < Order(ui, first));
        Assert.True(ScreenContains(black.ScreenRect, second.ScreenRect));
        Assert.True(second.Color.R > first.Color.R && first.Color.R > black.Color.R);
        // Compared to three decimals: a square in the panel's own shade would not stand out from
        // the panel around the strip.
        Assert.NotEqual(MenuUi.PanelColor.R, second.Color.R, 3);
    }

    /// <summary>
    /// The position in the draw list, higher meaning nearer the viewer. An element that is not
    /// drawn gives -1 and so sorts below each drawn one.
    /// </summary>
    private static int Order(UiSystem ui, UiElement e) => ui.DrawList.ToList().IndexOf(e);

    /// <summary>
    /// Shared edges count as contained.
    /// </summary>
    private static bool ScreenContains(ScreenRect outer, ScreenRect inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;
}
