/*
 * Tests small extension helpers for collections and for exact type checks.
 */
namespace VornLib.Tests.Common;

public class ExpandTests
{
    [Fact]
    public void Collection_helpers()
    {
        var list = new List<int> { 1, 2, 3 };
        var clone = list.Clone();
        // Removing items inside a plain foreach over a List throws, so SafeForEach must tolerate
        // changes to the list while it runs.
        list.SafeForEach(i => list.Remove(i));

        Assert.Empty(list);
        Assert.Equal([1, 2, 3], clone);
        Assert.Equal(1, new string?[] { null, "b", "b" }.IndexOf("b"));
        Assert.Equal(-1, new[] { "a" }.IndexOf("z"));
        // Two keys hold 2, and the one added first is expected.
        Assert.Equal("two", new Dictionary<string, int> { ["one"] = 1, ["two"] = 2, ["deux"] = 2 }.GetKey(2));
        Assert.Null(new Dictionary<string, int> { ["one"] = 1 }.GetKey(5));
    }

    [Fact]
    public void IsInstance_takes_only_the_exact_class()
    {
        object derived = new ArgumentNullException();

        Assert.True(derived.IsInstance<ArgumentNullException>());
        Assert.False(derived.IsInstance(typeof(ArgumentException)));
    }
}
