using Engine.Scene;

namespace NativeSdk.Overlays;

/// <summary>The stand-in's top-level node: it stays the last child of the root, so its overlays draw above the game.</summary>
internal sealed class SdkLayer : Component
{
    public const string NodeName = "NativeSdk";

    public static Node Create(SceneTree tree)
    {
        var node = new Node(NodeName)
        {
            Size = new System.Numerics.Vector2(Look.W, Look.H),
            LocalPosition = new System.Numerics.Vector3(Look.W / 2, Look.H / 2, 0),
        };
        node.AddComponent(new SdkLayer());
        tree.Root.AddChild(node);
        return node;
    }

    protected override void Update()
    {
        var parent = Node.Parent;
        if (parent != null && parent.Children[^1] != Node) Node.SetAsLastSibling();
    }
}
