using Leverage.Game.Flow;

namespace Leverage.Game.Tests.Flow;

public class StageChoiceTests
{
    [Fact]
    public void Levels_up_to_the_stage_count_play_in_order()
    {
        var random = new Random(1);
        for (int level = 1; level <= 30; level++)
            Assert.Equal(level, PlayManager.ChooseStage(level, 30, (level - 1).ToString(), random));
    }

    [Theory]
    [InlineData(30, "30")]
    [InlineData(30, "7")]
    [InlineData(30, "")]
    [InlineData(2, "1")]
    [InlineData(3, "2")]
    public void After_the_last_stage_draws_are_uniform_and_never_repeat_the_previous(int count, string previous)
    {
        var random = new Random(12345);
        var hits = new int[count + 1];
        int draws = 30000;
        for (int i = 0; i < draws; i++)
        {
            int n = PlayManager.ChooseStage(count + 1 + i % 5, count, previous, random);
            Assert.InRange(n, 1, count);
            hits[n]++;
        }
        int allowed = previous == "" ? count : count - 1;
        double expected = (double)draws / allowed;
        for (int n = 1; n <= count; n++)
        {
            if (n.ToString() == previous)
            {
                Assert.Equal(0, hits[n]);
                continue;
            }
            // Within 15% of uniform: loose enough never to flake with this seed, tight enough to catch a skew.
            Assert.InRange(hits[n], expected * 0.85, expected * 1.15);
        }
    }

    [Fact]
    public void A_single_stage_is_built_again_for_every_level()
    {
        var random = new Random(3);
        for (int level = 1; level < 20; level++)
            Assert.Equal(1, PlayManager.ChooseStage(level, 1, level == 1 ? "" : "1", random));
    }
}
