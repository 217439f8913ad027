using Engine.Input;
using Engine.Scene;

namespace NativeSdk.Overlays;

/// <summary>
/// The stand-in's top-level node: it stays the last child of the root, so its overlays draw above the
/// game and are offered the back key first.
/// </summary>
internal sealed class SdkLayer : Component, IBackHandler
{
    public const string NodeName = "NativeSdk";

    private Func<bool> _back = () => false;

    public bool OnBack() => _back();

    public static Node Create(SceneTree tree, Func<bool> back)
    {
        var node = new Node(NodeName)
        {
            Size = new System.Numerics.Vector2(Look.W, Look.H),
            LocalPosition = new System.Numerics.Vector3(Look.W / 2, Look.H / 2, 0),
        };
        node.AddComponent(new SdkLayer { _back = back });
        tree.Root.AddChild(node);
        return node;
    }

    protected override void Update()
    {
        var parent = Node.Parent;
        if (parent != null && parent.Children[^1] != Node) Node.SetAsLastSibling();
    }
}
