/*
 * Holds an empty internal type that carries no state or behaviour.
 */
namespace Mainline.PublisherService;

internal static class AssemblyMarker { }
