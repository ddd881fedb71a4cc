/*
 * Checks when a Bindable calls the handler bound to a node: at the bind, then on writes while the
 * node is shown. A node counts as shown when it is active and hangs under an active root. Each
 * test collects the values its handler receives in a list, so a missing call, an extra one or a
 * wrong order all fail the same comparison.
 */
using Tallowin.Platform;

namespace Tallowin.Tests.Platform;

public class BindableTests
{
    /// <summary>
    /// The label is shown from the start because its parent is marked as the root.
    /// </summary>
    private static (Node root, Node node) ShownNode()
    {
        var root = new Node("Root") { IsRoot = true };
        return (root, root.Add(new Node("Label")));
    }

    [Fact]
    public void A_bound_node_gets_the_value_at_once_and_every_write_while_shown()
    {
        var (_, node) = ShownNode();
        var stars = new Bindable<int>(10);
        var seen = new List<int>();

        stars.Bind(node, seen.Add);
        stars.Set(11);
        stars.Set(11);

        // A write is news even when the value stays: the screens pulse on it.
        Assert.Equal(new[] { 10, 11, 11 }, seen);
    }

    /// <summary>
    /// Three ways off the screen: the node itself, its parent, or the link between them. The name
    /// goes into the failure message.
    /// </summary>
    public static TheoryData<string, Action<Node, Node>> WaysToLeave => new()
    {
        { "hidden", (root, node) => node.Active = false },
        { "parent hidden", (root, node) => root.Active = false },
        { "removed", (root, node) => node.RemoveFromParent() },
    };

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void A_node_that_leaves_the_screen_hears_nothing_more(string way, Action<Node, Node> leave)
    {
        var (root, node) = ShownNode();
        var stars = new Bindable<int>(1);
        var seen = new List<int>();
        stars.Bind(node, seen.Add);

        leave(root, node);
        stars.Set(2);

        Assert.True(seen.SequenceEqual(new[] { 1 }), way);
    }

    [Fact]
    public void Shown_again_a_node_catches_up_once_and_listens_again()
    {
        var (_, node) = ShownNode();
        var stars = new Bindable<int>(1);
        var seen = new List<int>();
        stars.Bind(node, seen.Add);
        node.Active = false;
        stars.Set(5);

        // The write of 5 was missed while hidden, so showing the node must deliver it once, before
        // the 6.
        node.Active = true;
        stars.Set(6);

        Assert.Equal(new[] { 1, 5, 6 }, seen);
    }

    [Fact]
    public void A_node_bound_while_hidden_is_filled_in_and_listens_once_shown()
    {
        // Without a root above it the node isn't shown. The handler still gets 3 at the bind, then
        // 4 once, and 7 after joining the root.
        var node = new Node("Detached");
        var score = new Bindable<long>(3);
        var seen = new List<long>();
        score.Bind(node, seen.Add);
        score.Set(4);

        var root = new Node("Root") { IsRoot = true };
        root.Add(node);
        score.Set(7);

        Assert.Equal(new long[] { 3, 4, 7 }, seen);
    }

    [Fact]
    public void A_value_read_through_shows_what_its_owner_holds_now()
    {
        var (_, node) = ShownNode();
        // Changing this variable tells the Bindable nothing. Value reads it fresh each time, but
        // the handler hears of the 40 only through Refresh.
        long stored = 8;
        var score = new Bindable<long>(() => stored);
        var seen = new List<long>();
        score.Bind(node, seen.Add);

        // Replaced underneath (a saved run loaded whole), then told of.
        stored = 40;
        Assert.Equal(40, score.Value);
        score.Refresh();

        Assert.Equal(new long[] { 8, 40 }, seen);
    }
}
