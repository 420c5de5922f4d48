/*
 * Holds one memberless static type, usable in typeof to reach this assembly.
 */
namespace Mainline.Rail;

internal static class AssemblyMarker { }
