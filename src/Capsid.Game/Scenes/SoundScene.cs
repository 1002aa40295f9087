using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Audio;
using Capsid.Game.Core;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The sound screen: a slider for the music and one for the effects, and a way back to the menu.</summary>
public static class SoundScene
{
    // The sliders stop just above 0, which has no logarithm: 0.0001 is -184 dB, below the mixer's silence.
    public const float SliderMinimum = 0.0001f;

    public static void Build(Scene scene)
    {
        var screen = MenuScreen.Build(backdropSeed: 5, backTo: SceneNames.Settings);
        var canvas = screen.canvas;

        UiKit.Label(canvas, "Title", "Sound", new Vector2(0.5f, 0.85f), Vector2.Zero, 110, Palette.Text);
        UiKit.Panel(canvas, "Panel", new Vector2(0.5f, 0.52f), Vector2.Zero, new Vector2(940, 620));
        UiKit.Label(canvas, "Music Label", "Music", new Vector2(0.5f, 0.65f), Vector2.Zero, 56, Palette.TextDim);
        var music = SliderAt(canvas, "Music Slider", 0.585f);
        ValueAt(canvas, "Music Value", 0.65f, music);
        UiKit.Label(canvas, "Effects Label", "Effects", new Vector2(0.5f, 0.48f), Vector2.Zero, 56, Palette.TextDim);
        var effects = SliderAt(canvas, "Effects Slider", 0.415f);
        ValueAt(canvas, "Effects Value", 0.48f, effects);

        screen.Back(0.2f);

        new GameObject("Sound Configuration").AddComponent<SoundConfiguration>(c =>
        {
            c.audioMixer = AudioSetup.Mixer;
            c.musicSlider = music;
            c.soundSlider = effects;
        });
    }

    /// <summary>The slider's value in percent on its caption's row, right-aligned over the slider's right end.</summary>
    private static void ValueAt(GameObject canvas, string name, float y, Slider slider)
    {
        var label = UiKit.Label(canvas, name, "", new Vector2(0.5f, y), new Vector2(260, 0), 52, Palette.Text, 240);
        label.alignment = TextAlign.Right;
        label.gameObject.AddComponent<Capsid.Game.UI.SliderPercent>(p => { p.slider = slider; p.label = label; });
    }

    private static Slider SliderAt(GameObject canvas, string name, float y)
    {
        var go = canvas.NewChild(name);
        go.Rect(new Vector2(0.5f, y), Vector2.Zero, new Vector2(760, 110));
        return Slider.Build(go, SliderMinimum, 1, 1, Palette.Button, Palette.Accent, Palette.Text, trackHeight: 22, knobSize: 72);
    }
}
