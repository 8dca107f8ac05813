using Xunit;

namespace cs.Tests.Core;

public sealed class IndexedSetTests
{
    private static IndexedSet<string> Of(params string[] items)
    {
        var set = new IndexedSet<string>();
        foreach (string item in items)
        {
            set.Add(item);
        }
        return set;
    }

    // The set refuses enumeration, so the collection asserts cannot be used on it.
    private static void AssertNotMember(IndexedSet<string> set, string item)
    {
        bool contains = set.Contains(item);
        Assert.False(contains);
        Assert.Equal(-1, set.IndexOf(item));
    }

    private static void AssertConsistent(IndexedSet<string> set)
    {
        for (int i = 0; i < set.Count; i++)
        {
            Assert.Equal(i, set.IndexOf(set[i]));
        }
    }

    [Fact]
    public void Remove_TheFirstOfThree_MovesTheThirdIntoItsPlace()
    {
        var set = Of("a", "b", "c");

        Assert.True(set.Remove("a"));

        Assert.Equal(2, set.Count);
        Assert.Equal("c", set[0]);
        Assert.Equal("b", set[1]);
        Assert.Equal(-1, set.IndexOf("a"));
        AssertNotMember(set, "a");
        AssertConsistent(set);
        Assert.False(set.Remove("a"));
    }

    [Fact]
    public void RemoveAt_TheLast_DoesNotMoveAnything()
    {
        var set = Of("a", "b", "c");

        set.RemoveAt(2);

        Assert.Equal("a", set[0]);
        Assert.Equal("b", set[1]);
        AssertConsistent(set);
    }

    [Fact]
    public void RemoveAll_ExaminesAFilledPositionAgain()
    {
        // Removing "x0" moves the last element, itself a match, into position 0.
        var set = Of("x0", "k1", "k2", "x3", "x4");

        set.RemoveAll(s => s.StartsWith('x'));

        Assert.Equal(2, set.Count);
        Assert.Equal("k2", set[0]);
        Assert.Equal("k1", set[1]);
        AssertConsistent(set);
    }

    [Fact]
    public void AddUnique_RefusesAMember()
    {
        var set = Of("a");

        Assert.False(set.AddUnique("a"));
        Assert.True(set.AddUnique("b"));
        Assert.Equal(1, set.IndexOf("b"));
    }

    [Fact]
    public void IndexerSet_RemapsTheNewValue()
    {
        var set = Of("a", "b");

        set[0] = "z";

        AssertNotMember(set, "a");
        Assert.Equal(0, set.IndexOf("z"));
        AssertConsistent(set);
    }

    [Fact]
    public void Sort_RewritesEveryIndex()
    {
        var set = Of("d", "b", "a", "c");

        set.Sort(string.CompareOrdinal);

        Assert.Equal(["a", "b", "c", "d"], new[] { set[0], set[1], set[2], set[3] });
        AssertConsistent(set);
    }

    [Fact]
    public void InsertAndEnumeration_AreRefused()
    {
        var set = Of("a");

        var insert = Assert.Throws<NotSupportedException>(() => set.Insert(0, "b"));
        Assert.Equal("Random Insertion is semantically invalid, since this structure does not guarantee ordering.", insert.Message);
        Assert.Throws<NotImplementedException>(() => set.GetEnumerator());
    }

    [Fact]
    public void Copy_to_and_clear()
    {
        var set = Of("a", "b");
        var array = new string[3];

        set.CopyTo(array, 1);
        set.Clear();

        Assert.Equal([null!, "a", "b"], array);
        int count = set.Count;
        Assert.Equal(0, count);
        AssertNotMember(set, "b");
        AssertNotMember(set, "a");
    }
}
