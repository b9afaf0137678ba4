using System.Globalization;
using LanternKit.Lua.Marshalling;

namespace LanternKit.Lua.Tests;

public class AddressMapTests
{
    [Fact]
    public void Agrees_with_a_dictionary_through_growth_collisions_and_removals()
    {
        // Addresses 16 bytes apart in a narrow range, as the allocator hands them out: many share a home slot, runs
        // wrap past the end of the table, and removals must move later entries back without losing any.
        var map = new AddressMap();
        var expected = new Dictionary<nint, int>();
        var random = new Random(7);
        for (int step = 0; step < 200_000; step++)
        {
            nint address = unchecked((nint)(0x7f0000001000L + random.Next(1, 6000) * 16L));
            if (random.Next(3) == 0)
            {
                Assert.Equal(expected.Remove(address, out int handle) ? handle : 0, map.Remove(address));
            }
            else
            {
                map.Add(address, step + 1, (step + 1).ToString(CultureInfo.InvariantCulture));
                expected[address] = step + 1;
            }
            // The address just changed, found again at once: the last find is remembered, and a removal or a new
            // object at the same address must not leave it stale.
            Assert.Equal(expected.TryGetValue(address, out int now) ? now.ToString(CultureInfo.InvariantCulture) : null, map.FindObject(address));
            if (step % 997 == 0)
                foreach ((nint key, int value) in expected) AssertHolds(map, key, value);
        }
        Assert.Equal(expected.Count, map.Count);
        foreach ((nint key, int value) in expected) AssertHolds(map, key, value);
        Assert.Null(map.FindObject(0));
        Assert.Null(map.FindObject(unchecked((nint)0x7f0000000ff0L)));
    }

    // The object travels with its handle through every move of the table (Remove answers the handle), so a method's
    // self is the right one.
    private static void AssertHolds(AddressMap map, nint address, int handle) =>
        Assert.Equal(handle.ToString(CultureInfo.InvariantCulture), map.FindObject(address));
}
