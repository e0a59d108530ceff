/*
 * Pins down the list Shuffle extension: its draw order, the single cycle it leaves, its
 * repeatability by seed, and how it treats short or read-only lists. The tests pass either an
 * integer seed or a SeededRandom, and CycleLength measures the resulting permutation.
 */
using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Board;

public class ShuffleTests
{
    [Fact]
    public void Draws_from_the_top_down_and_swaps_with_a_lower_place()
    {
        // Seed 7 draws 0.383, 0.871, then any: k = 1 for n = 3, k = 1 for n = 2, k = 0 for n = 1.
        var list = new List<int> { 0, 1, 2, 3 };
        // Traced from 0 1 2 3: swapping places 3 and 1 gives 0 3 2 1, places 2 and 1 give 0 2 3 1,
        // places 1 and 0 give 2 0 3 1.
        list.Shuffle(7);
        Assert.Equal(new[] { 2, 0, 3, 1 }, list);
    }

    [Fact]
    public void Every_element_leaves_its_place_in_one_single_cycle()
    {
        for (int seed = 0; seed < 200; seed++)
        {
            // As k stays below n, a pair has one possible outcome, the swap, whatever the seed.
            var pair = new List<char> { 'a', 'b' };
            pair.Shuffle(seed);
            Assert.Equal("ba", new string(pair.ToArray()));

            var three = new[] { 'a', 'b', 'c' };
            three.Shuffle(seed);
            Assert.DoesNotContain(Enumerable.Range(0, 3), i => three[i] == "abc"[i]);

            var six = Enumerable.Range(0, 6).ToArray();
            six.Shuffle(new SeededRandom(seed));
            Assert.Equal(6, CycleLength(six));
        }
    }

    [Fact]
    public void One_seed_gives_one_order_and_a_generator_of_that_seed_gives_the_same()
    {
        var bySeed = Enumerable.Range(0, 20).ToList();
        var byGenerator = Enumerable.Range(0, 20).ToList();
        bySeed.Shuffle(99);
        byGenerator.Shuffle(new SeededRandom(99));
        Assert.Equal(bySeed, byGenerator);
        Assert.Equal(Enumerable.Range(0, 20), bySeed.Order());
    }

    [Fact]
    public void Lists_under_two_elements_are_left_alone_and_tick_seeding_still_shuffles()
    {
        var empty = new List<int>();
        var one = new List<int> { 5 };
        empty.Shuffle(3);
        one.Shuffle(-1);
        Assert.Empty(empty);
        Assert.Equal(new[] { 5 }, one);

        var pair = new List<int> { 1, 2 };
        pair.Shuffle(-1);
        Assert.Equal(new[] { 2, 1 }, pair);
    }

    [Fact]
    public void A_read_only_list_is_refused_unchanged()
    {
        var inner = new List<int> { 1, 2, 3 };
        // The wrapper shares the storage of inner, so a write that got through would show there.
        Assert.Throws<NotSupportedException>(() => inner.AsReadOnly().Shuffle(1));
        Assert.Equal(new[] { 1, 2, 3 }, inner);
    }

    /// <summary>
    /// Follows the permutation from place 0 until it comes back; 6 steps for 6 elements prove a
    /// single cycle. The input must be a permutation, or the walk may never end.
    /// </summary>
    private static int CycleLength(int[] permutation)
    {
        int length = 0, i = 0;
        do { i = permutation[i]; length++; } while (i != 0);
        return length;
    }
}
