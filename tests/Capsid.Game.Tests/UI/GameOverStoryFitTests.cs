using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.UI;

/// <summary>The game-over panel's five figures under the interface text size: their captions one size, grown as
/// far as the longest allows, and every caption and figure inside its own column of the panel.</summary>
public class GameOverStoryFitTests : GameTest
{
    private static (float left, float right) Span(Text label)
    {
        var rt = label.rectTransform;
        float x = rt.anchoredPosition.X, half = rt.rect.width / 2;
        return (x - half, x + half);
    }

    private static float Drawn(Text label) => label.fitGroup != null ? label.fontSize * label.fitGroup.Growth() : label.DrawnSize(label.rectTransform.rect.width);

    [Theory]
    [InlineData(1f)]
    [InlineData(1.25f)]
    [InlineData(1.5f)]
    public void The_captions_are_one_size_and_every_caption_and_figure_keeps_to_its_column(float textScale)
    {
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Game);
        Loop.RunFrames(2);
        Text.globalScale = textScale;
        SceneManager.Find<GameManager>()!.GameOver();
        Loop.RunSeconds(3);
        var story = SceneManager.Find<GameStory>()!;
        Text[] figures = [story.timeText!, story.killedText!, story.convertedText!, story.chainText!, story.phaseText!];
        string[] late = ["12:34", "345", "120", "456", "Loop 2 · 5"];
        var captions = new Text[figures.Length];
        for (int i = 0; i < figures.Length; i++)
        {
            Assert.True(figures[i].isActiveAndEnabled);
            figures[i].text = late[i];
            captions[i] = figures[i].transform.parent!.Find(figures[i].gameObject.name + "Caption")!.gameObject.GetComponent<Text>()!;
        }

        float size = Drawn(captions[0]);
        foreach (var c in captions) Assert.Equal(size, Drawn(c), 3);
        // Grown with the text size, though "CONVERTED" is too long to take the whole of it.
        if (textScale > 1) Assert.True(size > 28 * (1 + (textScale - 1) / 2), $"captions at {size:F1}");

        float rowHalf = GameStatus.StoryWidth / 2, previousRight = -rowHalf;
        for (int i = 0; i < figures.Length; i++)
        {
            var (left, right) = Span(captions[i]);
            Assert.True(left >= previousRight - 0.01f && right <= rowHalf + 0.01f, $"{captions[i].text}'s column overlaps or leaves the row");
            previousRight = right;
            foreach (var label in new[] { captions[i], figures[i] })
            {
                float width = TextMetrics.Width(label.text, Drawn(label));
                Assert.True(width <= right - left, $"\"{label.text}\" at {Drawn(label):F1} runs out of its column ({width:F0} > {right - left:F0})");
            }
        }
    }
}
