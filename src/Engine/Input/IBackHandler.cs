namespace Engine.Input;

/// <summary>
/// A component that may take the back key. The key is offered from the top of the draw order down;
/// the first that answers true takes it, and nothing beneath hears it that frame.
/// </summary>
public interface IBackHandler
{
    bool OnBack();
}
