using Quillbee.Engine;
using Quillbee.Engine.UI;

namespace Quillbee.Gameplay;

/// <summary>The UI toolkit as the tap handlers use it.</summary>
internal static class UiInput
{
    public static bool IsUiElement(SceneObject obj) => obj.GetComponent<RectTransform>() != null;

    public static SceneObject? SelectedObject(Runtime runtime) => EventSystem.Of(runtime).CurrentSelected;
}
