using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Audio;

namespace Capsid.Game.Scenes;

/// <summary>The sound screen: a slider for the music and one for the effects, and a way back to the menu.</summary>
public static class SoundScene
{
    // The sliders stop just above 0, which has no logarithm: 0.0001 is -184 dB, below the mixer's silence.
    public const float SliderMinimum = 0.0001f;

    private static readonly Color Backdrop = Color.Hex("#0B1C2C");
    private static readonly Color Track = Color.Hex("#23415A");
    private static readonly Color Fill = Color.Hex("#3FA9F5");
    private static readonly Color Knob = Color.Hex("#E8F6FF");
    private static readonly Color ButtonColor = Color.Hex("#2F7FB8");

    public static void Build(Scene scene)
    {
        // Started on its own (development), the screen still has its sounds; otherwise this copy goes away.
        AudioSetup.CreateAudioManager();
        new GameObject("Main Camera").Tagged("MainCamera").With<Camera>(c => c.orthographicSize = 8);
        var canvas = new GameObject("Canvas").With<Canvas>();

        var back = canvas.NewChild("Backdrop");
        back.AddComponent<RectTransform>().Stretch();
        back.AddComponent<Image>(i => { i.color = Backdrop; i.raycastTarget = false; });

        Label(canvas, "Title", "SOUND", 0.82f, 130);
        Label(canvas, "Music Label", "Music", 0.63f, 64);
        var music = SliderAt(canvas, "Music Slider", 0.57f);
        Label(canvas, "Effects Label", "Effects", 0.45f, 64);
        var effects = SliderAt(canvas, "Effects Slider", 0.39f);

        var backButton = canvas.NewChild("Back Button");
        backButton.Rect(new Vector2(0.5f, 0.16f), Vector2.Zero, new Vector2(520, 150));
        backButton.AddComponent<Image>(i => { i.shape = ImageShape.RoundedRect; i.roundness = 0.5f; i.color = ButtonColor; });
        var button = backButton.AddComponent<Button>();
        backButton.AddComponent<ButtonSounds>(b => b.sound = ButtonSoundEnum.Back);
        button.onClick.AddListener(() => SceneManager.LoadScene(SceneNames.Menu));
        var caption = backButton.NewChild("Text");
        caption.AddComponent<RectTransform>().Stretch();
        caption.AddComponent<Text>(t => { t.text = "BACK"; t.fontSize = 64; });

        new GameObject("Sound Configuration").AddComponent<SoundConfiguration>(c =>
        {
            c.audioMixer = AudioSetup.Mixer;
            c.musicSlider = music;
            c.soundSlider = effects;
        });
    }

    private static void Label(GameObject canvas, string name, string text, float y, float size)
    {
        var go = canvas.NewChild(name);
        go.Rect(new Vector2(0.5f, y), Vector2.Zero, new Vector2(900, size * 1.6f));
        go.AddComponent<Text>(t => { t.text = text; t.fontSize = size; });
    }

    private static Slider SliderAt(GameObject canvas, string name, float y)
    {
        var go = canvas.NewChild(name);
        go.Rect(new Vector2(0.5f, y), Vector2.Zero, new Vector2(820, 120));
        return Slider.Build(go, SliderMinimum, 1, 1, Track, Fill, Knob, trackHeight: 22, knobSize: 76);
    }
}
