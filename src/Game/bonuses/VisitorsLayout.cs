namespace Script.Game.UI;

/// <summary>
/// Builds the visitors, the bubbles' dialog, the daily and reward panels that hang off the home panel,
/// and wires them into it. Dialogs go into the home layer after the home panel so that they draw above it.
/// </summary>
internal static class VisitorsLayout
{
    public static void Build(Node homeLayer, Vector3 hidden, Home home, DialogReward2 reward2)
    {
        home.ScriptFreeCoin.scriptDialogReward2 = reward2;
        home.scriptTreasureChest = TreasureChestLayout.Build(homeLayer, hidden, home, reward2);
        home.scriptRabbit = RabbitLayout.Build(homeLayer, hidden, home, reward2);
        home.scriptTurtle = TurtleLayout.Build(homeLayer, hidden, home, reward2);
        home.scriptDialogRedEnvelopeBubbles = DialogRedEnvelopeBubblesLayout.Build(homeLayer, hidden, home, reward2);
        home.scriptDialogTurntable = DialogTurntableLayout.Build(homeLayer, hidden, reward2);
        home.scriptDialogSignin = DialogSigninLayout.Build(homeLayer, hidden, home);
        home.scriptThawRedEnvelope = ThawRedEnvelopeLayout.Build(homeLayer, hidden);
    }

    /// <summary>A character's picture on a soft ground shadow, bobbing in place, inside a tappable root.</summary>
    public static Node Character(Node parent, string name, string sprite, Vector3 at, float w, float h, float phase, string tag)
    {
        var root = Ui.Node(parent, name, at, w, h);
        float glow = Math.Max(w, h) * 1.2f;
        // A faint glow: a strong one washes a pale character out against the sky.
        Ui.Image(root, "Glow", VisitorArt.Rays, 0, 0, glow, glow).Color = Color4.White.WithAlpha(0.6f);
        var shadow = Ui.Image(root, "Shadow", VisitorArt.Shadow, 0, h / 2 - 8, w * 0.8f, 24);
        shadow.Color = Color4.White.WithAlpha(0.8f);
        var pic = Ui.Image(root, "Picture", sprite, 0, 0, w, h, preserveAspect: true);
        pic.Node.AddComponent(new IdleBob { Amplitude = 6, Period = 1.6f, Squash = 0.035f, Phase = phase });
        var label = Ui.Sliced(root, "Tag", Ui.BtnRed, 0, h / 2 + 2, 96, 34, 14);
        Ui.Text(label.Node, "Text", tag, 0, -2, 92, 30, 24, Color4.White, Ui.DarkBrown.WithAlpha(0.5f), HAlign.Center, FontFace.Plain);
        root.SetActive(false);
        return root;
    }
}
