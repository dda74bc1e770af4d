/*
 * Checks which stage is built for a level: the level's own number up to the stage count, then a
 * random one that differs from the stage just played. Most cases call PlayManager.ChooseStage
 * directly with a seeded Random, so their results repeat. The last test goes through
 * StageInitialize in the running game, with scripted draws in place of chance.
 */
using Leverage.Game.Flow;

namespace Leverage.Game.Tests.Flow;

public class StageChoiceTests
{
    /// <summary>Gives the draws it was told, in order.</summary>
    sealed class ScriptedRandom(params int[] draws) : Random
    {
        readonly Queue<int> _draws = new(draws);

        public override int Next(int minValue, int maxValue)
        {
            int n = _draws.Dequeue();
            // The upper bound of Next is exclusive. A draw beyond the scripted ones throws,
            // because the queue is empty.
            Assert.InRange(n, minValue, maxValue - 1);
            return n;
        }
    }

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
    public void After_the_last_stage_draws_are_uniform_over_every_number_but_the_previous_one(int count, string previous)
    {
        var random = new Random(12345);
        var hits = new int[count + 1];
        int draws = 30000;
        for (int i = 0; i < draws; i++)
        {
            // The level runs from count + 1 to count + 5, so it is past the last stage on every
            // draw.
            int n = PlayManager.ChooseStage(count + 1 + i % 5, count, previous, random);
            Assert.InRange(n, 1, count);
            hits[n]++;
        }
        // An empty previous name rules nothing out. With 30 stages and "7" before, 30000 / 29 is
        // about 1034 hits for each other stage; with 2 stages and "1" before, all 30000 must fall
        // on stage 2.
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

    [Theory]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(29)]
    [InlineData(30)]
    public void Past_the_last_stage_a_draw_of_the_stage_just_played_is_drawn_again(int played)
    {
        using var g = new GameHarness();
        var playManager = g.PlayManager;
        int count = playManager.Status.stages.Count;
        Assert.Equal(30, count);
        playManager.StageInitialize(played);
        Assert.Equal("Stage" + played, playManager.Status.currentStage!.Name);

        // The first draw falls on the stage just played; the second moves it on by three, past the end back to 1.
        playManager.random = new ScriptedRandom(played, 3);
        playManager.StageInitialize(count + 1);

        // Stages count from 1, hence the shift down before the remainder and up after it: 7 gives
        // 10, 29 gives 2 and 30 gives 3.
        Assert.Equal("Stage" + ((played + 3 - 1) % count + 1), playManager.Status.currentStage!.Name);
    }
}
