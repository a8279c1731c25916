/*
 * Declares one empty internal static class, with no state or behaviour.
 */
namespace Hauler.Content;
internal static class AssemblyMarker { }
