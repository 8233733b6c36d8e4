/// <summary>
/// What the options can change about the real window. The window host implements it; headless
/// runs have none, and tests put in a recorder.
/// </summary>
public interface IDisplayControl
{
    void SetWindowMode(WindowMode mode);
    void SetResolution(int width, int height);
    void SetVSync(bool on);

    /// <summary>Frames per second at most; 0 for no cap.</summary>
    void SetFrameCap(int fps);

    /// <summary>Brightness of the picture, 0.5 (darker) .. 1.5 (brighter), 1 unchanged.</summary>
    void SetBrightness(float brightness);

    /// <summary>How fast the gamepad's right stick turns the view, in look units a second at full tilt.</summary>
    void SetStickLookSpeed(float speed);

    /// <summary>
    /// The 3D view's budget of shaded pixels in millions (the quality level's); the window draws
    /// the view at the scale that fits it, recomputed as the window's size changes. Infinite for full resolution.
    /// </summary>
    void SetPixelBudget(float megapixels);

    /// <summary>Window sizes the display can take, smallest first.</summary>
    IReadOnlyList<(int Width, int Height)> Resolutions { get; }
}
