namespace Quillbee.UI;

/// <summary>Opens the level editor (the desktop host's); without one the level select shows no "Make levels" button.</summary>
public interface ILevelEditorOpener
{
    void Open();
}
