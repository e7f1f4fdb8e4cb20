/*
 * Names the two fill directions; an unset value is `Horizontal`, being 0.
 */
namespace Quillbee.Engine.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,
}
