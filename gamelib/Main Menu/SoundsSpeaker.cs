/*
 * Polls the slider in every Update and hands both icons the same sprite, so they follow its value
 * without a change event.
 */
using Duskhall.Engine;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;

/// <summary>Two speaker icons beside the volume slider: silent at exactly 0, sounding above.</summary>
public class SoundsSpeaker : Component
{
    public Slider? The_Slider;
    public Sprite? Off_Sprite;
    public Sprite? On_Sprite;
    public Image? Right_Speaker;
    public Image? Left_Speaker;

    protected override void Update()
    {
        if (The_Slider == null) return;
        // Compared exactly, with no threshold: 0.01 still picks On_Sprite, as would a negative
        // value.
        var sprite = The_Slider.Value != 0f ? On_Sprite : Off_Sprite;
        if (Right_Speaker != null) Right_Speaker.Sprite = sprite;
        if (Left_Speaker != null) Left_Speaker.Sprite = sprite;
    }
}
