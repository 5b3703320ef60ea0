/*
 * Pins down the tree behind the red dots: nodes addressed by paths such as "Mail/System", whose
 * leaves hold numbers and whose inner nodes hold the sum of their children. ChangeValue sets a
 * leaf and tells its listeners at once, but only marks the parent as dirty; each Update then
 * recomputes the marked nodes and marks the next level up. Tests therefore have to call Update
 * once per level before they read an ancestor. The tree is reached through the running game, so
 * every test starts a game of its own. The last tests cover RangeString, the slice of a path used
 * as the key of a child.
 */
using Clawfall.Engine.Logging;
using Clawfall.Game.Foundation;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.Foundation;

public sealed class ReddotTreeTests : IDisposable
{
    readonly LogCapture _log;
    // The tree belongs to a game: each test has a fresh one.
    readonly TestGame _game;

    /// <summary>
    /// The game comes first because the tree belongs to it; the log is captured afterwards, so the
    /// messages of the launch are not in it. Dispose undoes the two in reverse order.
    /// </summary>
    public ReddotTreeTests()
    {
        _game = FoundationGame.Start();
        _log = Log.Capture();
    }

    public void Dispose()
    {
        _log.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Looked up at each use instead of being kept in a field, so it is the current game's tree.
    /// </summary>
    static ReddotMananger Tree => ReddotMananger.Instance;

    /// <summary>
    /// The end index is inclusive: "Mail" becomes the range 0 to 3.
    /// </summary>
    static RangeString Key(string name) => new(name, 0, name.Length - 1);

    [Fact]
    public void Looking_a_path_up_builds_its_nodes_once_and_caches_only_the_path_asked_for()
    {
        int numChanges = 0;
        Tree.NodeNumChangeCallback = () => numChanges++;

        var leaf = Tree.GetTreeNode("Mail/System");

        var mail = Tree.Root.GetChild(Key("Mail"));
        Assert.NotNull(mail);
        Assert.Same(leaf, mail.GetChild(Key("System")));
        Assert.Same(mail, leaf.Parent);
        Assert.Same(leaf, Tree.GetTreeNode("Mail/System"));
        Assert.Equal(("System", "Mail/System", "Mail", "Root"), (leaf.Name, leaf.FullPath, mail.FullPath, Tree.Root.FullPath));
        Assert.Equal("Mail/System", leaf.ToString());
        // ChildrenCount takes in all descendants: Root has only Mail directly below it, and System
        // makes two. The callback likewise fires once per node built, and not for the second
        // lookup.
        Assert.Equal(2, Tree.Root.ChildrenCount);
        Assert.Equal(2, numChanges);

        // "Mail" is only a segment of a longer path so far: it is not cached and cannot be removed by path.
        Assert.False(Tree.RemoveTreeNode("Mail"));
        Assert.Same(mail, Tree.Root.GetChild(Key("Mail")));
        // This lookup finds the existing node and puts it in the cache under "Mail", which is why
        // the same removal now succeeds.
        Assert.Same(mail, Tree.GetTreeNode("Mail"));
        Assert.True(Tree.RemoveTreeNode("Mail"));
        Assert.Null(Tree.Root.GetChild(Key("Mail")));
        // System goes together with its parent, so the count falls from two to zero.
        Assert.Equal(0, Tree.Root.ChildrenCount);
    }

    /// <summary>
    /// An empty segment at the start and one in the middle share a message. "/" breaks both rules
    /// and gets the message for the ending, so that check has to come first.
    /// </summary>
    [Theory]
    [InlineData("", "路径不合法，不能为空")]
    [InlineData(null, "路径不合法，不能为空")]
    [InlineData("/a", "路径不合法，不能存在连续的路径分隔符或以路径分隔符开头：/a")]
    [InlineData("a//b", "路径不合法，不能存在连续的路径分隔符或以路径分隔符开头：a//b")]
    [InlineData("a/", "路径不合法，不能以路径分隔符结尾：a/")]
    [InlineData("/", "路径不合法，不能以路径分隔符结尾：/")]
    public void An_invalid_path_fails_with_its_message(string? path, string message)
    {
        var error = Assert.Throws<ReddotTreeException>(() => Tree.GetTreeNode(path!));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Nodes_before_the_faulty_segment_stay_in_the_tree()
    {
        // The path is built segment by segment and the fault shows only at the empty third one.
        // Nothing is rolled back, so a and a/b remain.
        Assert.Throws<ReddotTreeException>(() => Tree.GetTreeNode("a/b//c"));

        var a = Tree.Root.GetChild(Key("a"));
        Assert.NotNull(a);
        Assert.NotNull(a.GetChild(Key("b")));
        Assert.Equal(2, Tree.Root.ChildrenCount);
    }

    [Fact]
    public void A_leaf_change_is_heard_at_once_and_climbs_one_level_per_Update()
    {
        var heard = new List<string>();
        Tree.AddListener("a/b/c", v => heard.Add($"c={v}"));
        Tree.AddListener("a", v => heard.Add($"a={v}"));
        Tree.NodeValueChangeCallback = (node, v) => heard.Add($"any {node.FullPath}={v}");

        // The leaf's own listener is called first and then the tree-wide callback, both before
        // ChangeValue returns. The ancestors still read 0.
        Tree.ChangeValue("a/b/c", 3);
        Assert.Equal(["c=3", "any a/b/c=3"], heard);
        Assert.Equal((0, 0), (Tree.GetValue("a/b"), Tree.GetValue("a")));

        // Recomputes a/b and marks a, which has to wait for the next call; a change at depth three
        // thus needs two Updates to reach the top node.
        Tree.Update();
        Assert.Equal((3, 0), (Tree.GetValue("a/b"), Tree.GetValue("a")));
        Tree.Update();
        Assert.Equal(3, Tree.GetValue("a"));
        // One more Update shows that the climb ends below the root: its value stays 0 and no
        // further notice is heard.
        Tree.Update();
        Assert.Equal(0, Tree.Root.Value);
        Assert.Equal(["c=3", "any a/b/c=3", "any a/b=3", "a=3", "any a=3"], heard);
    }

    [Fact]
    public void Siblings_changed_in_one_frame_recompute_their_parent_once()
    {
        var heard = new List<int>();
        Tree.AddListener("a", heard.Add);

        // Both changes mark the same parent before the first Update, so it is summed once, to 2 +
        // 5 = 7. A listener that heard 2 and then 7 would mean one pass per child.
        Tree.ChangeValue("a/b", 2);
        Tree.ChangeValue("a/c", 5);
        Tree.Update();
        Tree.Update();

        Assert.Equal([7], heard);
    }

    [Fact]
    public void Dirty_nodes_are_recomputed_in_the_order_they_were_marked()
    {
        var order = new List<string>();
        Tree.NodeValueChangeCallback = (node, _) => order.Add(node.FullPath);
        Tree.ChangeValue("z/leaf", 1);
        Tree.ChangeValue("m/leaf", 1);
        Tree.ChangeValue("a/leaf", 1);
        // Drops the notices of the three leaves, leaving only those of their parents. The expected
        // order z, m, a is that of the changes, not the alphabet.
        order.Clear();

        Tree.Update();

        Assert.Equal(["z", "m", "a"], order);
    }

    [Fact]
    public void An_inner_node_refuses_a_value_with_a_warning()
    {
        Tree.ChangeValue("a/b/c", 1);
        var heard = 0;
        Tree.AddListener("a/b", _ => heard++);

        // a/b has a child, so its value can come only from its children's sum. No Update has run
        // yet, hence the 0 and not 1.
        Tree.ChangeValue("a/b", 9);

        Assert.Equal(0, Tree.GetValue("a/b"));
        Assert.Equal(0, heard);
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m == "不允许改变非叶子节点值：a/b");
    }

    [Fact]
    public void A_node_named_Root_is_never_marked_dirty_and_never_takes_its_children_s_sum()
    {
        // The exemption goes by the node's name, not its place: a/Root is an inner node, yet the 4
        // below it stops there and never reaches a. Four Updates are more than these paths are
        // deep, so it is not a matter of waiting.
        Tree.ChangeValue("a/Root/x", 4);
        Tree.ChangeValue("Root/y", 2);
        for (int i = 0; i < 4; i++) Tree.Update();

        Assert.Equal(0, Tree.GetValue("a/Root"));
        Assert.Equal(0, Tree.GetValue("a"));
        Assert.Equal(0, Tree.GetValue("Root"));
        Assert.Equal("a/Root/x", Tree.GetTreeNode("a/Root/x").FullPath);
    }

    [Fact]
    public void Removing_children_marks_the_parent_dirty_so_its_sum_follows()
    {
        Tree.ChangeValue("a/b", 2);
        Tree.ChangeValue("a/c", 3);
        Tree.Update();
        Assert.Equal(5, Tree.GetValue("a"));
        int numChanges = 0;
        // Set only after the nodes were built, so it counts removals alone: one for a/c and one
        // for a/b. The repeated removal of a/c finds nothing and must not count.
        Tree.NodeNumChangeCallback = () => numChanges++;

        Assert.True(Tree.RemoveTreeNode("a/c"));
        Assert.False(Tree.RemoveTreeNode("a/c"));
        // The removal itself only marks the parent; it takes this Update to bring a from 5 down to
        // 2.
        Tree.Update();
        Assert.Equal(2, Tree.GetValue("a"));

        Tree.GetTreeNode("a").RemoveAllChild();
        Tree.Update();
        Assert.Equal(0, Tree.GetValue("a"));
        Assert.Equal(2, numChanges);
    }

    [Fact]
    public void RemoveAllTreeNode_empties_the_tree_and_the_path_cache()
    {
        var old = Tree.GetTreeNode("a/b");
        Tree.ChangeValue("a/b", 1);

        Tree.RemoveAllTreeNode();

        Assert.Equal(0, Tree.Root.ChildrenCount);
        // The path must be gone from the cache as well, or the lookup below would return the old
        // node with its value of 1.
        Assert.False(Tree.RemoveTreeNode("a/b"));
        var fresh = Tree.GetTreeNode("a/b");
        Assert.NotSame(old, fresh);
        Assert.Equal(0, fresh.Value);
    }

    [Fact]
    public void Adding_a_child_twice_fails_naming_the_parent()
    {
        var a = Tree.GetTreeNode("a/b").Parent!;

        // Goes past the path lookup, which would simply have returned the existing child. The
        // message names the parent a, not the child b.
        var error = Assert.Throws<ReddotTreeException>(() => a.AddChild(Key("b")));

        Assert.Equal("子节点添加失败，不允许重复添加：a", error.Message);
    }

    [Fact]
    public void Listeners_come_and_go_by_path()
    {
        var heard = new List<int>();
        Action<int> listener = heard.Add;
        // Without a listener there is nothing to register and the result is null; otherwise it is
        // the node the path leads to.
        Assert.Null(Tree.AddListener("a", null!));
        Assert.Same(Tree.GetTreeNode("a"), Tree.AddListener("a", listener));

        Tree.ChangeValue("a", 1);
        Tree.RemoveListener("a", listener);
        Tree.ChangeValue("a", 2);
        Tree.AddListener("a", listener);
        Tree.AddListener("a", v => heard.Add(-v));
        // Clears the listener that was added again and the one written in place together, so the 3
        // reaches neither and only the first value was heard.
        Tree.RemoveAllListener("a");
        Tree.ChangeValue("a", 3);

        Assert.Equal([1], heard);
    }

    /// <summary>
    /// Ranges are equal by their characters, wherever they lie: 5 to 10 of "Mail/System" and 2 to 7
    /// of "x System" both read "System". An end before the start is an empty range, and a null
    /// source with such a range equals an empty string.
    /// </summary>
    [Theory]
    [InlineData("Mail/System", 5, 10, "x System", 2, 7, true)]
    [InlineData("Mail", 0, 3, "Mai", 0, 2, false)]
    [InlineData("ab", 0, 1, "ba", 0, 1, false)]
    [InlineData("", 0, -1, null, 0, -1, true)]
    [InlineData("abc", 0, 2, "", 0, -1, false)]
    public void RangeString_compares_its_characters_and_hashes_equal_ranges_alike(
        string? source, int start, int end, string? otherSource, int otherStart, int otherEnd, bool equal)
    {
        var a = new RangeString(source!, start, end);
        var b = new RangeString(otherSource!, otherStart, otherEnd);

        Assert.Equal(equal, a.Equals(b));
        Assert.Equal(equal, b.Equals((object)a));
        // Only equal ranges must share a hash; different ones may collide, so nothing is asked of
        // them.
        if (equal) Assert.Equal(a.GetHashCode(), b.GetHashCode());
    }

    [Fact]
    public void RangeString_hashes_its_range_by_31_and_prints_its_characters()
    {
        var range = new RangeString("xx/ab", 3, 4);

        // Positions 3 and 4 hold a and b, so the hash is 97 * 31 + 98 = 3105, with nothing from
        // the characters before the range.
        Assert.Equal('a' * 31 + 'b', range.GetHashCode());
        Assert.Equal(range.GetHashCode(), range.GetHashCode());
        Assert.Equal("ab", range.ToString());
    }
}
