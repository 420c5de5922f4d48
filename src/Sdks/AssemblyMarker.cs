/*
 * Declares an empty static type, with no state or behaviour.
 */
namespace Mainline.Sdks;

internal static class AssemblyMarker { }
