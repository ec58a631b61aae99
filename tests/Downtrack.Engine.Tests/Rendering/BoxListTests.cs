/*
 * Walks one BoxList through growing, a swap-remove, out-of-range access, clearing and reserving
 * room, in that order, since each stage starts from the list the one before left behind.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Rendering;

public class BoxListTests
{
    /// <summary>
    /// A unit cube whose corner is at x on all three axes, so each index gets a different box and a
    /// misplaced one shows up.
    /// </summary>
    private static BoundingBox At(float x) => new(new Vector3(x), new Vector3(x + 1));

    [Fact]
    public void Boxes_keep_their_places_through_growing_swapping_and_removing_and_bad_places_are_refused()
    {
        var list = new BoxList();
        for (int i = 0; i < 37; i++) list.Add(At(i));   // past several doublings of the room
        Assert.Equal(37, list.Count);
        Assert.True(list.Capacity >= 37);
        Assert.Equal(Enumerable.Range(0, 37).Select(i => At(i)), list);

        list[3] = list[36];                              // a cell's swap-remove
        list.RemoveLast();
        Assert.Equal(36, list.Count);
        Assert.Equal(At(36), list[3]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[36]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[-1]);
        // Index 36 still lies within the capacity, so the bounds check has to go by Count, for
        // writing as well as reading.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[36] = At(0));

        int room = list.Capacity;
        list.Clear();
        Assert.Empty(list);
        Assert.Equal(room, list.Capacity);               // clearing keeps the room: no allocation when the frame refills it
        Assert.Throws<InvalidOperationException>(list.RemoveLast);
        list.EnsureCapacity(room * 3);
        Assert.True(list.Capacity >= room * 3);
    }
}
