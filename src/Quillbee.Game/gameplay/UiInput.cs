using Quillbee.Engine;

namespace Quillbee.Gameplay;

internal static class UiInput
{
    public static bool IsUiElement(SceneObject obj) => false;

    public static SceneObject? SelectedObject(Runtime runtime) => null;
}
