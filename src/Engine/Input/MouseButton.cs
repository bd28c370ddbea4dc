/*
 * Names mouse buttons whose values index InputState's arrays, gapless from zero.
 */
namespace Quillbash.Engine;

public enum MouseButton { Left, Right, Middle }
