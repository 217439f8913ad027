/*
 * Pins down how NodePath turns a written path into one node. The last part is the node's own name
 * and the parts before it must be ancestors in that order, with gaps allowed. Resolve returns a
 * node only when exactly one fits; otherwise it returns null and an error that says nothing
 * matched or lists the candidates. Scene builds a fresh tree for each test, so a test may hide or
 * destroy nodes freely.
 */
using Engine.Scene;

namespace Engine.Tests;

public class NodePathTests
{
    /// <summary>
    /// The dictionary uses labels of its own because two of the node names occur twice in the tree,
    /// which is what the ambiguity tests rely on.
    /// </summary>
    private static Node Scene(out Dictionary<string, Node> nodes)
    {
        //  Root
        //   ├─ Home ─ gmButtonBuy
        //   │       └─ Top ─ gmTextTotalCoin
        //   ├─ DialogWelcomeBack ─ gmButtonDoubleReceive
        //   │                     └─ gmButtonClose
        //   └─ DialogReward2 ─ gmButtonClose
        //                    └─ Box ─ DialogWelcomeBack (a decoy of the same name deeper down)
        var root = new Node("Root");
        nodes = new Dictionary<string, Node>();
        var home = root.Add("Home");
        nodes["buy"] = home.Add("gmButtonBuy");
        nodes["coin"] = home.Add("Top").Add("gmTextTotalCoin");
        var wb = root.Add("DialogWelcomeBack");
        nodes["double"] = wb.Add("gmButtonDoubleReceive");
        nodes["close1"] = wb.Add("gmButtonClose");
        var r2 = root.Add("DialogReward2");
        nodes["close2"] = r2.Add("gmButtonClose");
        nodes["decoy"] = r2.Add("Box").Add("DialogWelcomeBack");
        return root;
    }

    [Theory]
    [InlineData("gmButtonBuy", "buy")]
    [InlineData("Home/gmButtonBuy", "buy")]
    [InlineData("Root/Home/gmButtonBuy", "buy")]
    [InlineData("gmTextTotalCoin", "coin")]
    [InlineData("Top/gmTextTotalCoin", "coin")]
    [InlineData("DialogWelcomeBack/gmButtonDoubleReceive", "double")]
    [InlineData("DialogWelcomeBack/gmButtonClose", "close1")]
    [InlineData("DialogReward2/gmButtonClose", "close2")]
    [InlineData(" DialogReward2 / gmButtonClose ", "close2")]
    [InlineData("Box/DialogWelcomeBack", "decoy")]
    [InlineData("Home/gmTextTotalCoin", "coin")]          // ancestors need not be the direct parent
    [InlineData("Root/Top/gmTextTotalCoin", "coin")]
    [InlineData("Root/Home/Top/gmTextTotalCoin", "coin")]
    [InlineData("DialogReward2/DialogWelcomeBack", "decoy")]
    public void A_path_names_an_object_by_its_name_and_ancestors_in_order(string path, string expected)
    {
        var root = Scene(out var nodes);
        // Spaces around a part are ignored, and the root may be named as an ancestor like any
        // other node. "DialogReward2/DialogWelcomeBack" finds the decoy although Box lies between,
        // and leaves out the dialog of that name directly under Root.
        var found = NodePath.Resolve(root, path, out var error);
        Assert.Null(error);
        Assert.Same(nodes[expected], found);
    }

    [Theory]
    [InlineData("Top/Home/gmTextTotalCoin")]   // ancestors in the wrong order
    [InlineData("gmTextTotalCoin/Top")]        // the last part is the object itself, not an ancestor
    [InlineData("gmButtonNope")]
    [InlineData("DialogReward2/gmButtonDoubleReceive")]
    [InlineData("")]
    [InlineData("/")]
    public void A_path_that_matches_nothing_says_so(string path)
    {
        var root = Scene(out _);
        Assert.Null(NodePath.Resolve(root, path, out var error));
        // A path with no usable part gets the same message as an unknown name, so callers have one
        // failure to handle for both.
        Assert.Contains("no object named", error);
    }

    [Fact]
    public void An_ambiguous_bare_name_lists_every_candidate()
    {
        var root = Scene(out _);
        Assert.Null(NodePath.Resolve(root, "gmButtonClose", out var error));
        Assert.Contains("2", error);
        Assert.Contains("Root/DialogWelcomeBack/gmButtonClose", error);
        Assert.Contains("Root/DialogReward2/gmButtonClose", error);

        // One match lies directly under Root and the other inside Box. The shallower one is not
        // preferred: the name counts as ambiguous.
        Assert.Null(NodePath.Resolve(root, "DialogWelcomeBack", out error));
        Assert.Contains("Root/DialogReward2/Box/DialogWelcomeBack", error);

        // A leading part that every candidate lies under keeps them all.
        Assert.Null(NodePath.Resolve(root, "Root/gmButtonClose", out error));
        Assert.Contains("Root/DialogWelcomeBack/gmButtonClose", error);
        Assert.Contains("Root/DialogReward2/gmButtonClose", error);
    }

    [Fact]
    public void Inactive_objects_are_named_and_destroyed_ones_are_not()
    {
        var root = Scene(out var nodes);
        // Hides the whole dialog, so the button is inactive through its parent. It still counts,
        // which keeps the bare name ambiguous.
        nodes["close1"].Parent!.SetActive(false);
        Assert.Equal(2, NodePath.Matches(root, "gmButtonClose").Count);

        nodes["close1"].Destroy(); // outside a scene: at once
        // With one of the two gone, the bare name that was ambiguous before now resolves.
        Assert.Same(nodes["close2"], NodePath.Resolve(root, "gmButtonClose", out var error));
        Assert.Null(error);
    }
}
