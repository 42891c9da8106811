/*
 * Pins the order in which RequestTable lists its entries after removal, refiling and replacement.
 */
namespace VornLib.Tests.WebRequest;

public class RequestTableTests
{
    private static WebAsyncRequest Request(string key) => new(key, "http://h/" + key, WebRequestType.text, null);

    [Fact]
    public void Entries_keep_the_order_they_were_filed_in_and_one_filed_again_goes_to_the_end()
    {
        var table = new RequestTable();
        foreach (var key in new[] { "a", "b", "c", "d" })
        {
            table.Add(Request(key));
        }

        table.Remove("b");
        table.Remove("a");
        table.Add(Request("e"));
        table.Add(Request("a")); // tried again: behind everything filed meanwhile
        var replaced = Request("c");
        table.Add(replaced); // the same key: in its place

        // With a and b removed, c and d lead; e and the refiled a follow, and the new c stands
        // where the old one stood.
        Assert.Equal(["c", "d", "e", "a"], table.Entries().Select(r => r.PrivateKey));
        Assert.True(table.TryGetValue("c", out var c) && ReferenceEquals(c, replaced));
        Assert.False(table.Remove("b"));
        Assert.Equal(4, table.Count);
    }
}
