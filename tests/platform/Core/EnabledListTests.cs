namespace Slingline.Platform.Tests.Core;

public class EnabledListTests
{
    sealed class Item(string name) : Component
    {
        public readonly string Label = name;
    }

    static string Contents(EnabledList<Item> list) => string.Join(" ", list.Select(i => i.Label));

    /// <summary>
    /// Runs "+a" (add) and "-a" (remove) steps, checking each answer against a plain set and, after
    /// each, that every item is found at its own place; returns what the list holds, in order.
    /// </summary>
    static string Run(string steps)
    {
        var items = "abcde".ToDictionary(c => c.ToString(), c => new Item(c.ToString()));
        var list = new EnabledList<Item>();
        var model = new HashSet<string>();
        foreach (var step in steps.Split(' '))
        {
            var name = step[1..];
            var item = items[name];
            bool changed = step[0] == '+' ? list.Add(item) : list.Remove(item);
            Assert.Equal(step[0] == '+' ? model.Add(name) : model.Remove(name), changed);
            for (int i = 0; i < list.Count; i++) Assert.True(list.Contains(list[i]), $"after {step}: {list[i].Label} not found at its place");
            foreach (var absent in items.Keys.Except(model)) Assert.False(list.Contains(items[absent]), $"after {step}: {absent} still found");
        }
        return Contents(list);
    }

    [Theory]
    [InlineData("+a +a", "a")]                    // added twice: once
    [InlineData("+a -b", "a")]                    // removing one not in changes nothing
    [InlineData("+a +b -a -a", "b")]              // nor does removing twice
    [InlineData("+a +b +c +d -b", "a d c")]       // the last fills the gap
    [InlineData("+a +b +c -c", "a b")]            // the last leaves no gap
    [InlineData("+a -a +a +b", "a b")]            // in again at the end
    [InlineData("+a +b +c -a -b +a", "c a")]
    [InlineData("+a -a", "")]
    public void Adds_and_removes_keep_one_entry_per_item_each_at_its_own_place(string steps, string expected)
        => Assert.Equal(expected, Run(steps));

    [Fact]
    public void An_item_in_one_list_is_refused_by_another_until_it_leaves()
    {
        var first = new EnabledList<Item>();
        var second = new EnabledList<Item>();
        var a = new Item("a");
        first.Add(a);
        var e = Assert.Throws<InvalidOperationException>(() => second.Add(a));
        Assert.Contains("another enabled list", e.Message);
        Assert.False(second.Remove(a));
        Assert.True(first.Contains(a));
        first.Remove(a);
        Assert.True(second.Add(a));
    }

    [Fact]
    public void A_backward_walk_that_removes_what_it_visits_visits_each_once_and_foreach_refuses_a_change()
    {
        var list = new EnabledList<Item>();
        var items = "abcde".Select(c => new Item(c.ToString())).ToArray();
        foreach (var i in items) list.Add(i);
        var visited = new List<string>();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var item = list[i];
            visited.Add(item.Label);
            if (item.Label is "b" or "d" or "e") list.Remove(item);
        }
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, visited.Order());
        Assert.Equal("a c", Contents(list));

        Assert.Throws<InvalidOperationException>(() => { foreach (var i in list) list.Remove(i); });
    }
}
