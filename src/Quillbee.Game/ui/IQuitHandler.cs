namespace Quillbee.UI;

/// <summary>Ends the game at the player's request; the desktop host offers it, phones have no quit button.</summary>
public interface IQuitHandler
{
    void Quit();
}
