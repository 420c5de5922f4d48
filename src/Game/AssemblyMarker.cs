/*
 * Declares an empty static type that typeof can name but nothing can instantiate.
 */
namespace Mainline.Game;

internal static class AssemblyMarker { }
