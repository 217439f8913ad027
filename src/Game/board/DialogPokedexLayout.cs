/*
 * Builds the collection dialog with an empty scrolling list and a template for its rows. Build
 * assigns the parts DialogPokedex needs, and Fill there instantiates Row for the entries it finds,
 * then addresses the children by index. The order in which Row creates its children is therefore a
 * contract between the two classes.
 */
namespace Script.Game.UI;

internal static class DialogPokedexLayout
{
    public static DialogPokedex Build(Node canvas, Vector3 hidden)
    {
        var (d, frame) = DialogFrameLayout.Build<DialogPokedex>(canvas, hidden, "水果图鉴", 660, 1000);
        d.gmButtonClose = DialogFrameLayout.CloseButton(frame);
        var view = Ui.Node(frame, "List", 0, 30, 600, 880);
        var scroll = view.AddComponent(new ScrollView());
        d.gmContent = Ui.Node(view, "gmContent", 0, 0, 600, 880);
        scroll.Content = d.gmContent;
        d.gmItem = new Template("gmItem", Row);
        return d;
    }

    /// <summary>A row: 0 picture, 1 name, 4 skill, 7 introduction; the others are its decoration.</summary>
    private static Node Row()
    {
        // The height must equal DialogPokedex.RowHeight, which spaces the rows without measuring
        // them: a taller card would run into the 16 gap and then into the next row.
        var card = new Node("row") { Size = new Vector2(590, 180) };
        card.AddComponent(new Image { Color = Color4.Hex("#fff0c8"), CornerRadius = 30 });
        Ui.Image(card, "Picture", null, -215, 0, 150, 150, preserveAspect: true);                 // 0
        Ui.Text(card, "Name", "", 60, -56, 320, 46, 36, Ui.Brown, Color4.White, HAlign.Left);    // 1
        var plate = Ui.Image(card, "SkillPlate", null, 60, -6, 320, 44);                          // 2
        plate.Color = Color4.Hex("#ffe2b0");
        plate.CornerRadius = 22;
        Ui.Image(card, "Star", Ui.Star, -80, -6, 34, 34);                                        // 3
        Ui.Text(card, "Skill", "", 70, -6, 280, 40, 26, Color4.Hex("#e2541e"), null, HAlign.Left, FontFace.Plain); // 4
        var line = Ui.Image(card, "Line", null, 60, 24, 320, 3);                                 // 5
        line.Color = Color4.Hex("#e8c890");
        // Holds index 6 so that Introduce stays at index 7, where Fill looks for it.
        Ui.Node(card, "Spacer", 0, 0, 1, 1);                                                      // 6
        var intro = Ui.Text(card, "Introduce", "", 60, 58, 320, 60, 24, Ui.Brown.WithAlpha(0.85f), null, HAlign.Left, FontFace.Plain); // 7
        intro.Wrap = true;
        return card;
    }
}
