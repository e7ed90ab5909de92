/*
 * Checks CellTable against the framework's Dictionary, used as the model of right behaviour. One
 * test drives both with the same seeded random operations and compares their answers as it goes;
 * the other fills a reserved table to its stated room. Both build their keys with Key, so a cell
 * pair means the same entry on either side.
 */
using Engine.Physics;

namespace Engine.Tests.Physics;

public class CellTableTests
{
    /// <summary>
    /// Packs x into the high half and z into the low half. The cast to uint keeps a negative z from
    /// sign-extending over x: Key(1, -1) is 0x1_FFFFFFFF.
    /// </summary>
    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    // Cells of a grid around the origin and far out, set, replaced and removed at random: the table always answers
    // as a dictionary does, through growth and the shifting back of removed entries' neighbours.
    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 400)]
    [InlineData(3, 3000)]
    public void It_answers_as_a_dictionary_through_random_sets_and_removals(int seed, int span)
    {
        var random = new Random(seed);
        var table = new CellTable();
        var expected = new Dictionary<long, List<Collider>>();
        for (int step = 0; step < 40_000; step++)
        {
            int x = random.Next(-span, span), z = random.Next(-span, span);
            if (random.Next(8) == 0) x += 1_000_000;
            long key = Key(x, z);
            switch (random.Next(3))
            {
                case 0:
                case 1:
                    var list = new List<Collider>();
                    table[key] = list;
                    expected[key] = list;
                    break;
                default:
                    // Both removals run on each pass, and must agree on whether the key was there.
                    Assert.Equal(expected.Remove(key), table.Remove(key));
                    break;
            }
            Assert.Equal(expected.Count, table.Count);
            if (step % 97 != 0) continue;
            foreach (var (k, v) in expected)
            {
                Assert.True(table.TryGetValue(k, out var found));
                Assert.Same(v, found);
            }
            for (int i = 0; i < 20; i++)
            {
                long probe = Key(random.Next(-span, span), random.Next(-span, span));
                Assert.Equal(expected.TryGetValue(probe, out var e), table.TryGetValue(probe, out var f));
                if (e is not null) Assert.Same(e, f);
            }
        }
    }

    [Fact]
    public void Room_made_up_front_takes_that_many_cells_without_growing()
    {
        var table = new CellTable();
        table.Reserve(1000);
        int room = table.Room;
        Assert.True(room >= 1000);
        // Fills to Room, not just to 1000, so growing even one entry early would show.
        for (int i = 0; i < room; i++) table[Key(i, -i)] = new List<Collider>();
        Assert.Equal(room, table.Room);
        Assert.Equal(room, table.Count);
    }
}
