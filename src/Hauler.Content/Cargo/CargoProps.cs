/*
 * Builds the ramp as one parent object placed and turned along the line from foot to top, then
 * adds box children in that object's own frame, where z runs along the slope. Both end points must
 * be given in the frame of the parent passed in.
 */
using System.Numerics;
using Hauler.Engine;

namespace Hauler.Content;

/// <summary>The loading ramp: a cleated wooden plank with side rails from the ground up over the trunk's rail.</summary>
internal static class CargoProps
{
    static readonly Material Plank = new("RampPlank", Color.Hex("#B07A45"))
    {
        Pattern = TexturePattern.Planks, PatternColor = Color.Hex("#94612F"), TextureScale = new Vector2(1f, 4f),
    };
    static readonly Material Trim = new("RampTrim", Color.Hex("#6B4424"));

    const float Width = 0.8f;

    public static SceneObject BuildRamp(World world, Transform parent, Vector3 foot, Vector3 top)
    {
        SceneObject ramp = world.CreateObject("Ramp", parent);
        Vector3 along = top - foot;
        float length = along.Length();
        // The origin is the midpoint, so the ends lie at z = ±length / 2, with the foot at the
        // negative end.
        ramp.Transform.LocalPosition = (foot + top) * 0.5f;
        ramp.Transform.LocalRotation = Rot.LookRotation(along);

        // The walking surface sits just under the line the animals' feet follow.
        Part(world, ramp.Transform, "Deck", Plank, new Vector3(0f, -0.03f, 0f), new Vector3(Width, 0.05f, length + 0.1f));
        // The cast rounds down: a length of 2.5 gives 8 gaps of 0.3125, hence 7 cleats, the first
        // at z = -0.9375. Below 0.6 the loop adds none.
        int cleats = (int)(length / 0.3f);
        for (int i = 1; i < cleats; i++)
        {
            float z = -length * 0.5f + i * length / cleats;
            Part(world, ramp.Transform, "Cleat" + i, Trim, new Vector3(0f, 0f, z), new Vector3(Width * 0.9f, 0.02f, 0.04f));
        }
        // Spans y from -0.01 to 0.13, starting below the deck's top at -0.005, which leaves no
        // gap.
        Part(world, ramp.Transform, "SideL", Trim, new Vector3(-Width * 0.5f, 0.06f, 0f), new Vector3(0.05f, 0.14f, length + 0.1f));
        Part(world, ramp.Transform, "SideR", Trim, new Vector3(Width * 0.5f, 0.06f, 0f), new Vector3(0.05f, 0.14f, length + 0.1f));
        return ramp;
    }

    static void Part(World world, Transform parent, string name, Material material, Vector3 at, Vector3 size)
        => ContentParts.Part(world, parent, name, Mesh.Box, material, at, size);
}
