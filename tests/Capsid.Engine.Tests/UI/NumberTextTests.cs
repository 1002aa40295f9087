namespace Capsid.Engine.Tests.UI;

public class NumberTextTests : EngineTest
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(9_999, "9999")]
    [InlineData(10_000, "10000")]
    [InlineData(1_234_567, "1234567")]
    [InlineData(-40, "-40")]
    public void A_number_reads_as_itself_and_comes_back_as_the_same_string(int n, string text)
    {
        Assert.Equal(text, NumberText.Of(n));
        Assert.Same(NumberText.Of(n), NumberText.Of(n));
        Assert.Equal("+" + text, NumberText.Of("+", n));
        Assert.Same(NumberText.Of("+", n), NumberText.Of("+", n));
    }

    [Fact]
    public void A_score_label_counting_up_allocates_nothing_once_warm()
    {
        var label = new GameObject("score").AddComponent<Text>();
        NumberText.Warm();
        label.text = NumberText.Of(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int score = 0; score < 5000; score += 10) label.text = NumberText.Of(score);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("4990", label.text);
    }
}
