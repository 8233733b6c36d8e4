/*
 * Checks ContentWarmUp.Workers over 1 to 128 cores: one core still gets 1 worker, and 4 cores must
 * give 2 or 3.
 */
using Xunit;

namespace Duskhall.Game.Tests.SceneFlow;

public class WarmUpTests
{
    [Fact]
    public void The_warm_up_always_has_a_worker_and_leaves_a_core_to_the_game()
    {
        for (int cores = 1; cores <= 128; cores++)
        {
            int workers = ContentWarmUp.Workers(cores);
            Assert.InRange(workers, 1, Math.Max(1, cores - 1));
        }
        Assert.InRange(ContentWarmUp.Workers(4), 2, 3);
    }
}
