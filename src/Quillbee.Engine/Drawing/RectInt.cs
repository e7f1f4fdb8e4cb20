/*
 * Holds a whole-number rectangle, compared by value and not range-checked here.
 */
namespace Quillbee.Engine.Drawing;

public readonly record struct RectInt(int X, int Y, int Width, int Height);
