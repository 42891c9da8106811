/*
 * Checks which slot RequestTable gives a new entry after removals, as seen in the order of
 * Entries.
 */
namespace VornLib.Tests.WebRequest;

public class RequestTableTests
{
    private static WebAsyncRequest Request(string key) => new(key, "http://h/" + key, WebRequestType.text, null);

    [Fact]
    public void New_entries_take_the_most_recently_freed_slot_else_a_new_one_at_the_end()
    {
        var table = new RequestTable();
        foreach (var key in new[] { "a", "b", "c", "d" })
        {
            table.Add(Request(key));
        }

        // From a, b, c, d this frees slot 1, then slot 0. Slots are reused last freed first, so e
        // takes 0, f takes 1 and g is appended.
        table.Remove("b");
        table.Remove("a");
        table.Add(Request("e")); // a's slot, freed last
        table.Add(Request("f")); // b's slot
        table.Add(Request("g")); // no free slot left: the end

        Assert.Equal(["e", "f", "c", "d", "g"], table.Entries().Select(r => r.PrivateKey));
        Assert.True(table.TryGetValue("f", out var f) && f.PrivateKey == "f");
        Assert.False(table.Remove("a"));
        Assert.Equal(5, table.Count);
    }
}
