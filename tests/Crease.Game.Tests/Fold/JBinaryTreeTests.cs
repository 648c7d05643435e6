/*
 * Pins down how JBinaryTree links its nodes and walks them, using small trees built by hand. The
 * walks take a callback whose answer steers them: a refusal ends a walk over one depth, but in a
 * full walk it only skips the children of the refused node. Most tests record the visited names in
 * a list and compare it with the expected order, so both the order and the stopping point are
 * checked.
 */
namespace Crease.Game.Tests.Fold;

public class JBinaryTreeTests
{
    /// <summary>
    /// Key matters only to the ordered walk, which gets it through a selector; the other tests
    /// leave it at 0.
    /// </summary>
    sealed class Item
    {
        public Item(string name, int key = 0)
        {
            Name = name;
            Key = key;
        }

        public string Name { get; }
        public int Key { get; }
    }

    static List<string> Names(List<JBinaryTree<Item>> nodes) => nodes.Select(n => n.Data!.Name).ToList();

    /// <summary>root → left (A, B), right (no children).</summary>
    static JBinaryTree<Item> TwoLevels()
    {
        // The flag is true for a root or left node: IsRight comes out as its opposite.
        var root = new JBinaryTree<Item>(true, new Item("root"));
        root.SetLeftChild(new Item("L"));
        root.SetRightChild(new Item("R"));
        // GetLeftNode gives null for an empty slot, so L must be set before anything is hung below
        // it.
        root.GetLeftNode()!.SetLeftChild(new Item("A"));
        root.GetLeftNode()!.SetRightChild(new Item("B"));
        return root;
    }

    [Fact]
    public void A_root_has_depth_zero_no_parent_and_no_children()
    {
        var root = new JBinaryTree<Item>(true, new Item("root"));
        Assert.Equal(0, root.Depth);
        Assert.Null(root.parent_node);
        Assert.False(root.IsRight);
        Assert.False(root.HasLeftChild());
        Assert.False(root.HasRightChild());
        Assert.Null(new JBinaryTree<Item>(false).Data);
        Assert.True(new JBinaryTree<Item>(false).IsRight);
    }

    [Fact]
    public void Setting_a_child_again_replaces_its_payload_and_keeps_its_children()
    {
        var root = TwoLevels();
        var left = root.GetLeftNode()!;
        // Only the payload is swapped: the node object stays, and with it A, B and references held
        // elsewhere.
        root.SetLeftChild(new Item("L2"));

        Assert.Same(left, root.GetLeftNode());
        Assert.Equal("L2", root.GetLeftChild().Name);
        Assert.Equal(1, left.Depth);
        Assert.Same(root, left.parent_node);
        Assert.False(left.IsRight);
        Assert.True(root.GetRightNode()!.IsRight);
        Assert.Equal("A", left.GetLeftChild().Name);
        Assert.Equal(2, left.GetLeftNode()!.Depth);
    }

    [Fact]
    public void Emptying_a_slot_leaves_the_old_node_as_it_was()
    {
        var root = TwoLevels();
        var left = root.GetLeftNode()!;
        // Only the parent's link is cut. The detached node still points to its parent and keeps
        // its children, so code holding it can go on reading it.
        root.SetLeftChildNull();
        Assert.False(root.HasLeftChild());
        Assert.Same(root, left.parent_node);
        Assert.True(left.HasLeftChild());
        // Reading the payload of an empty slot throws, so callers need HasLeftChild first.
        Assert.Throws<InvalidOperationException>(() => root.GetLeftChild());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Depth_zero_visits_the_node_itself_and_returns_the_answer(bool answer)
    {
        var root = TwoLevels();
        var seen = new List<JBinaryTree<Item>>();
        var result = root.TraverseOneDepthWithCheck(0, n =>
        {
            seen.Add(n);
            return answer;
        });
        Assert.Equal(answer, result);
        Assert.Equal(new[] { "root" }, Names(seen));
    }

    [Fact]
    public void A_negative_depth_visits_nothing()
    {
        var calls = 0;
        // The callback would answer true if called, so the result alone proves little; the counter
        // shows that no node was visited. A walk without visits counts as not refused.
        Assert.True(TwoLevels().TraverseOneDepthWithCheck(-1, _ => ++calls > 0));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void One_depth_is_visited_left_before_right_and_short_branches_add_nothing()
    {
        var seen = new List<JBinaryTree<Item>>();
        // R has no children, so depth 2 holds just A and B.
        Assert.True(TwoLevels().TraverseOneDepthWithCheck(2, n =>
        {
            seen.Add(n);
            return true;
        }));
        Assert.Equal(new[] { "A", "B" }, Names(seen));

        seen.Clear();
        // The refusal at A must pass up through L to the root, or B would still be visited.
        Assert.False(TwoLevels().TraverseOneDepthWithCheck(2, n =>
        {
            seen.Add(n);
            return false;
        }));
        Assert.Equal(new[] { "A" }, Names(seen));
    }

    [Fact]
    public void A_full_walk_skips_only_the_subtree_that_was_refused()
    {
        var root = TwoLevels();
        root.GetRightNode()!.SetLeftChild(new Item("C"));
        var seen = new List<JBinaryTree<Item>>();
        // Each node comes before its children, left before right. Refusing L leaves out A and B,
        // yet R and its child C still follow.
        root.TraverseAllWithCheck(n =>
        {
            seen.Add(n);
            return n.Data!.Name != "L";
        });
        Assert.Equal(new[] { "root", "L", "R", "C" }, Names(seen));
    }

    [Fact]
    public void A_full_walk_visits_children_made_during_the_visit()
    {
        var root = new JBinaryTree<Item>(true, new Item("root"));
        var seen = new List<string>();
        root.TraverseAllWithCheck(n =>
        {
            seen.Add(n.Data!.Name);
            // Children are looked up after the callback returns, so the new node is found. The
            // depth check keeps that node from growing a child of its own, which would make the
            // walk endless.
            if (n.Depth == 0) n.SetRightChild(new Item("new"));
            return true;
        });
        Assert.Equal(new[] { "root", "new" }, seen);
    }

    [Fact]
    public void Ordered_walk_offers_ascending_keys_and_stops_at_the_first_refusal()
    {
        var top = new JBinaryTree<Item>(true, new Item("top"));
        top.SetLeftChild(new Item("a"));
        top.SetRightChild(new Item("b"));
        // From left to right the keys at depth 2 are 3, 0, 2, so the expected order can only come
        // from sorting across both parents.
        top.GetLeftNode()!.SetLeftChild(new Item("three", 3));
        top.GetLeftNode()!.SetRightChild(new Item("zero", 0));
        top.GetRightNode()!.SetLeftChild(new Item("two", 2));

        var seen = new List<string>();
        Assert.True(top.TraverseOneDepthByOrder(2, d => d.Key, n =>
        {
            seen.Add(n.Data!.Name);
            return true;
        }));
        Assert.Equal(new[] { "zero", "two", "three" }, seen);

        seen.Clear();
        Assert.False(top.TraverseOneDepthByOrder(2, d => d.Key, n =>
        {
            seen.Add(n.Data!.Name);
            // Refusing key 2 ends the walk before key 3 is offered.
            return n.Data.Name != "two";
        }));
        Assert.Equal(new[] { "zero", "two" }, seen);

        // No node lies at depth 7, so the refusing callback is never asked and the answer is true.
        Assert.True(top.TraverseOneDepthByOrder(7, d => d.Key, _ => false));
    }

    [Fact]
    public void Ordered_walk_compares_extreme_keys_without_overflow()
    {
        var top = new JBinaryTree<Item>(true, new Item("top"));
        // The larger key sits on the left, so tree order would be wrong. Comparing by subtraction
        // would fail too: int.MinValue - int.MaxValue wraps to 1, which would put the minimum
        // last.
        top.SetLeftChild(new Item("max", int.MaxValue));
        top.SetRightChild(new Item("min", int.MinValue));
        var seen = new List<string>();
        top.TraverseOneDepthByOrder(1, d => d.Key, n =>
        {
            seen.Add(n.Data!.Name);
            return true;
        });
        Assert.Equal(new[] { "min", "max" }, seen);
    }
}
