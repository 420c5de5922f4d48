/*
 * Declares one empty internal type that holds no state and runs nothing.
 */
namespace Mainline.Tween;

internal static class AssemblyMarker { }
