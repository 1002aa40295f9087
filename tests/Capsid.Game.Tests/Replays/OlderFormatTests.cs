using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Replays;
using Capsid.Game.Scenes;

namespace Capsid.Game.Tests.Replays;

/// <summary>A replay saved in the first format by this version of the game still loads, reads frame for frame
/// and plays to its verdict.</summary>
public class OlderFormatTests : GameTest
{
    /// <summary>Ninety frames of a bot game on a jittery clock, recorded by the first format's writer: the mouse
    /// moving two pixels right and one up every frame, held down (finger 0) 25 frames of every 40, a stick
    /// swinging, "ok" typed at frame 30.</summary>
    private const string FirstFormat =
        "Q0FQU0lEUlABAAM0LjAER2FtZRUAAACc+M3WogEAAAAAAABaAAAAkJzgi6IBwD8AAAAAAAAAAAdQaGFzZSAx0AEAABtCCgAeBW4s"
        + "9hryhlC8XD9F9DX81fPe7i9QIXmER4q4hURiMQKJETiQIZ86IU/fgN6mrAuQrtpVHhTow//DvYrJPhb8z/z+BxaDhdExwSI41uy0"
        + "AlULWsSiVdtR5KRIUoN7H6qWyubo4aOfhqXxbBgdHxrryUecA3WMtVLjKzuqyCy6AOxJaf2HKtD2C0Sva+MTs0E5fSUxnQN2gCJp"
        + "aQOoUFyqMjQZbLtBRe67Cz6MF0Ug8ssBxBNzmaNz3/8BlX80hFOA5YgYZVQgBGC1QGmMCgQAq4wTL9Wb1VZaf4iW0prH1FiiS7TW"
        + "ML1P3ae9J91keic6QHtJOs3U3HTPeeX2XVOzG01eP6f4dGafNQcfYOe5WGb+M1/XzXZsHgdnQNbPyZaiayBmYGeMcGw4bWYnfbdE"
        + "0Xkcz6uSru0rtOPZaAylAwyNsJlXgGs5w2tdHmFOhmaypS3pat++v0WNqd6vDs7YZ6+3AA11gjGvBvdWdYTyFr19r8VrWx79vKV2"
        + "n4FNiNuA0ggaoxEaCBoNzgiRgHn7HE2H8Pm4wS3SSuMxZmgtczL+eMHR+dt/+0SPnbMate96i64y56309cZ0kKwCvs3m11893WNK"
        + "PnQ+//MLAjpdSg==";

    [Fact]
    public void A_replay_of_the_first_format_loads_reads_back_its_input_and_plays_to_its_verdict()
    {
        var r = ReplayFile.FromBytes(Convert.FromBase64String(FirstFormat));
        Assert.Equal((1, 90, SceneNames.Game), (r.format, r.frameCount, r.scene));
        // Saved again, it stays in its own format.
        Assert.Equal(1, ReplayFile.FromBytes(ReplayFile.ToBytes(r)).format);

        var reader = new FrameReader(r.frames, r.screenWidth, r.screenHeight, r.format, r.times);
        for (int frame = 1; frame <= r.frameCount; frame++)
        {
            reader.Next();
            var input = reader.Current;
            Assert.Equal(new Vector2(200 + frame * 2, 500 + frame), input.mousePosition);
            Assert.Equal(frame % 40 < 25, input.fingers.Count == 1 && input.fingers[0].held);
            Assert.Equal(frame == 30 ? "ok" : "", input.text);
            Assert.InRange(reader.Units, 940, 1060);
        }
        Assert.True(reader.AtEnd);

        // Recorded by 4.0, which a later minor version refuses to play; the frames are what this test is about.
        r.gameVersion = Application.version;
        CapsidGame.Initialize();
        Loop.Boot(SceneNames.Boot);
        var player = ReplayPlayer.Play(r, backScene: null, immediate: true);
        for (int i = 0; i < r.frameCount + 5 && !player.Ended; i++) Loop.Step(1f / 60f);
        Assert.Contains(Logged, l => l.text.StartsWith("Replay ended: score ") && l.text.Contains(" after 90 frames"));
    }
}
