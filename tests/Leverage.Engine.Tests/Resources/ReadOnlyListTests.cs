/*
 * Checks that a template's list values replace a component's default items, even in a readonly
 * field, and that each instantiated copy has its own lists.
 */
namespace Leverage.Engine.Tests.Resources;

public class ReadOnlyListTests
{
    [Fact]
    public void A_read_only_list_is_refilled_per_copy_and_copies_never_share_items()
    {
        using var assets = new AssetFolder().Resource("Fx/Burst.yaml", """
            components:
              - ProbeBursts: { fixedCounts: [1, 2, 3], counts: [4] }
            """);
        var first = assets.Library.Instantiate("Fx/Burst").GetComponent<ProbeBursts>()!;
        var second = assets.Library.Instantiate("Fx/Burst").GetComponent<ProbeBursts>()!;
        // The constructor's 99 is gone, so the list was cleared before filling, not appended to.
        Assert.Equal(new[] { 1, 2, 3 }, first.fixedCounts);
        Assert.Equal(new[] { 4 }, first.counts);
        first.fixedCounts.Add(7);
        first.counts.Add(8);
        Assert.Equal(new[] { 1, 2, 3 }, second.fixedCounts);
        Assert.Equal(new[] { 4 }, second.counts);
    }
}
