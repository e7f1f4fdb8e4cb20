/*
 * Offers a choice of two values; an unset field reads as Single.
 */
namespace Quillbee.Engine.Scenes;

public enum LoadMode
{
    Single,
    Additive,
}
