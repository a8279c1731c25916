/*
 * Declares one empty internal static class, which holds no state or behaviour.
 */
namespace Hauler.Game;
internal static class AssemblyMarker { }
