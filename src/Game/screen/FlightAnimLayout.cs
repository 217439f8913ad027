/*
 * Builds a hidden FlightAnim container whose child pictures, also hidden, are the ones Play
 * launches in order.
 */
namespace Script.Game.UI;

/// <summary>A flight container with its burst of pictures, hidden until it plays.</summary>
internal static class FlightAnimLayout
{
    public static T Build<T>(Node parent, string sprite, int count, float size) where T : FlightAnim, new()
    {
        var container = Ui.Node(parent, typeof(T).Name, 0, 0, size, size);
        var anim = container.AddComponent(new T());
        for (int i = 0; i < count; i++)
        {
            var pic = Ui.Image(container, "Item" + i, sprite, 0, 0, size, size);
            pic.Node.SetActive(false);
        }
        container.SetActive(false);
        // Runs after the loop because it makes a flight for each child already in the container.
        anim.PrepareFlights();
        return anim;
    }
}
