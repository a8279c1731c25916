/*
 * Builds the figure of an animal kind on first request and returns that same instance afterwards.
 * Get looks the kind up under a lock, and on a miss Build chooses the method that assembles it
 * from boxes, balls, cones and cylinders. Body parts are placed in figure space with the ground at
 * y = 0, while head and tail parts are relative to their pivots, so moving a pivot carries its
 * parts along. The methods fill in a model completely before returning it, because AnimalModel
 * builds its meshes once from these parts and keeps them. AnimalTemplates turns the result into
 * renderers, rig values and, for cargo, the collider and mass.
 */
using System.Numerics;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// The ten animal kinds as chunky low-poly figures, each readable at a glance from its colours and one or two
/// telling features (patches and horns, snout, wool, comb, mane, long ears, beard). Sized to stand in one of
/// the nine trunk places.
/// </summary>
internal static class AnimalModels
{
    /// <summary>
    /// Filled lazily by Get and also used as its lock object, so any new access must take the same
    /// lock.
    /// </summary>
    static readonly Dictionary<Animal, AnimalModel> s_models = new();

    /// <summary>
    /// Returns a shared, mutable instance: changing a property on it would affect every figure
    /// built from that kind afterwards.
    /// </summary>
    public static AnimalModel Get(Animal kind)
    {
        // The lock spans both lookup and build, so two threads asking for a new kind at once
        // cannot end up with different instances.
        lock (s_models)
        {
            if (!s_models.TryGetValue(kind, out AnimalModel? m))
            {
                // If Build throws, the store below is not reached, so an unsupported kind leaves
                // no entry and throws again on the next request.
                m = Build(kind);
                s_models[kind] = m;
            }
            return m;
        }
    }

    /// <summary>
    /// A new animal kind needs an arm here as well as its own method; without the arm it compiles
    /// but throws when first requested.
    /// </summary>
    static AnimalModel Build(Animal kind) => kind switch
    {
        Animal.Cow => Cow(),
        Animal.Pig => Pig(),
        Animal.Sheep => Sheep(),
        Animal.Chicken => Chicken(),
        Animal.Rooster => Rooster(),
        Animal.Horse => Horse(),
        Animal.Donkey => Donkey(),
        Animal.Dog => Dog(),
        Animal.Cat => Cat(),
        Animal.Goat => Goat(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "No model for this animal."),
    };

    /// <summary>
    /// These colours are shared between kinds, so a change reaches further than the names suggest:
    /// Comb also paints the dog's collar, Beak the birds' legs and Pink the cat's nose.
    /// </summary>
    static readonly Color Black = new(0.06f, 0.06f, 0.07f);
    static readonly Color EyeWhite = new(0.96f, 0.96f, 0.94f);
    static readonly Color Pink = new(0.96f, 0.62f, 0.68f);
    static readonly Color Horn = new(0.93f, 0.88f, 0.72f);
    static readonly Color Beak = new(1f, 0.74f, 0.1f);
    static readonly Color Comb = new(0.86f, 0.1f, 0.12f);

    /// <summary>
    /// Serves for positions, full sizes and rotations in degrees alike; the part calls take them in
    /// the order position, size, colour, rotation. To mirror a part across the body, negate its x
    /// position and its z angle but keep its x angle.
    /// </summary>
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    // ---- cow: white with black patches, pink muzzle and udder, short horns ---------------------------------

    static AnimalModel Cow()
    {
        // Size drives more than the collider: half its x is the pivot of the death roll (0.22
        // here), its y scales the walking bob, and the larger of x and z times 0.6 gives the
        // shadow radius (0.82 * 0.6 = 0.492).
        var m = new AnimalModel(Animal.Cow) { Size = V(0.44f, 0.74f, 0.82f), CenterZ = 0.03f, Mass = 3f, WalkSpeed = 2.3f };
        Color white = new(0.97f, 0.97f, 0.95f);
        const float legs = 0.34f;
        // The body reaches x = ±0.21. The first patch spans -0.203 to 0.227 and so shows only on
        // the +x flank; the second spans -0.225 to 0.205 and shows only on the other. Patches must
        // stand slightly proud like this, or the white box hides them.
        m.Body.Box(V(0, 0.54f, 0), V(0.42f, 0.38f, 0.78f), white)
              .Box(V(0.012f, 0.6f, 0.12f), V(0.43f, 0.2f, 0.24f), Black)      // patches show on both flanks
              .Box(V(-0.01f, 0.48f, -0.2f), V(0.43f, 0.18f, 0.2f), Black)
              .Box(V(0.06f, 0.735f, -0.06f), V(0.2f, 0.02f, 0.22f), Black)
              .Ball(V(0, 0.35f, -0.2f), V(0.2f, 0.12f, 0.18f), Pink);        // udder
        // The length is both hip height and leg length, which puts the feet at y = 0. It also sets
        // the stride: 4 * 0.34 * sin 28° covers about 0.64 per cycle, so a speed of 2.3 gives
        // about 3.6 cycles per second.
        m.FourLegs(0.14f, 0.28f, legs, 0.1f, white, Black);

        m.HeadPivot = V(0, 0.64f, 0.38f);
        // The black patch covers only the +x half of the head, x from 0 to 0.14 against a head
        // side at 0.13. The horns lean outward because a negative z angle tips the top of a part
        // toward +x.
        m.Head.Box(V(0, 0.06f, 0.13f), V(0.26f, 0.26f, 0.28f), white)
              .Box(V(0.07f, 0.12f, 0.13f), V(0.14f, 0.12f, 0.285f), Black)
              .Box(V(0, -0.03f, 0.29f), V(0.27f, 0.14f, 0.1f), Pink)
              .Ball(V(0.06f, -0.02f, 0.345f), 0.04f, Black).Ball(V(-0.06f, -0.02f, 0.345f), 0.04f, Black)
              .Cone(V(0.11f, 0.23f, 0.07f), V(0.05f, 0.12f, 0.05f), Horn, V(0, 0, -40))
              .Cone(V(-0.11f, 0.23f, 0.07f), V(0.05f, 0.12f, 0.05f), Horn, V(0, 0, 40))
              .Box(V(0.18f, 0.12f, 0.06f), V(0.1f, 0.05f, 0.06f), white)
              .Box(V(-0.18f, 0.12f, 0.06f), V(0.1f, 0.05f, 0.06f), Black);
        // Eyes go into the head mesh so that they nod with it, and their position is relative to
        // the head pivot. Only the +x eye is given; x = 0.125 lies just inside the cheek at 0.13,
        // so the ball bulges out of it.
        m.Eyes(m.Head, V(0.125f, 0.1f, 0.21f), 0.05f, EyeWhite, Black);

        m.TailPivot = V(0, 0.7f, -0.39f);
        m.Tail.Box(V(0, -0.15f, -0.02f), V(0.035f, 0.3f, 0.035f), white)
              .Ball(V(0, -0.31f, -0.02f), V(0.07f, 0.1f, 0.07f), Black);
        return m;
    }

    // ---- pig: round and pink with a snout and a curly tail -------------------------------------------------

    static AnimalModel Pig()
    {
        var m = new AnimalModel(Animal.Pig) { Size = V(0.42f, 0.52f, 0.78f), CenterZ = 0.04f, Mass = 2f, WalkSpeed = 2f };
        Color pink = new(1f, 0.7f, 0.74f);
        Color dark = new(0.92f, 0.48f, 0.56f);
        const float legs = 0.16f;
        m.Body.Ball(V(0, 0.34f, 0), V(0.42f, 0.36f, 0.66f), pink);
        m.FourLegs(0.12f, 0.2f, legs, 0.09f, pink, dark);

        m.HeadPivot = V(0, 0.38f, 0.28f);
        // Turning the snout 90 degrees about x makes its 0.08 height the depth along z. It then
        // spans z = 0.21 to 0.29, and the nostrils are centred on that front face.
        m.Head.Ball(V(0, 0.02f, 0.1f), V(0.3f, 0.28f, 0.26f), pink)
              .Cylinder(V(0, -0.01f, 0.25f), V(0.15f, 0.08f, 0.13f), dark, V(90, 0, 0))
              .Ball(V(0.03f, -0.01f, 0.29f), 0.03f, new Color(0.45f, 0.18f, 0.24f))
              .Ball(V(-0.03f, -0.01f, 0.29f), 0.03f, new Color(0.45f, 0.18f, 0.24f))
              .Cone(V(0.09f, 0.15f, 0.08f), V(0.08f, 0.1f, 0.05f), dark, V(30, 0, -20))
              .Cone(V(-0.09f, 0.15f, 0.08f), V(0.08f, 0.1f, 0.05f), dark, V(30, 0, 20));
        m.Eyes(m.Head, V(0.07f, 0.07f, 0.21f), 0.04f, EyeWhite, Black);

        m.TailPivot = V(0, 0.42f, -0.32f);
        // Four shrinking balls, each offset to another side of the last, suggest the curl.
        m.Tail.Ball(V(0, 0, -0.03f), 0.05f, dark).Ball(V(0.03f, 0.03f, -0.05f), 0.045f, dark)
              .Ball(V(0, 0.06f, -0.06f), 0.04f, dark).Ball(V(-0.025f, 0.04f, -0.05f), 0.035f, dark);
        return m;
    }

    // ---- sheep: a woolly white body with a dark face and legs ----------------------------------------------

    static AnimalModel Sheep()
    {
        var m = new AnimalModel(Animal.Sheep) { Size = V(0.48f, 0.66f, 0.76f), CenterZ = 0.03f, Mass = 2f, WalkSpeed = 2f };
        Color wool = new(0.98f, 0.97f, 0.93f);
        Color face = new(0.16f, 0.14f, 0.13f);
        const float legs = 0.24f;
        m.Body.Ball(V(0, 0.45f, 0), V(0.46f, 0.4f, 0.66f), wool);
        for (int i = 0; i < 3; i++)
        {
            // Gives rows at z = -0.22, 0 and 0.22, each with a tuft on either flank and one on the
            // back set 0.05 further forward, to break up the smooth outline of the body ball.
            float z = -0.22f + i * 0.22f;
            m.Body.Ball(V(0.17f, 0.47f, z), 0.22f, wool).Ball(V(-0.17f, 0.47f, z), 0.22f, wool)
                  .Ball(V(0, 0.62f, z + 0.05f), 0.22f, wool);
        }
        m.FourLegs(0.12f, 0.2f, legs, 0.07f, face, Black);

        m.HeadPivot = V(0, 0.52f, 0.32f);
        m.Head.Box(V(0, 0.02f, 0.1f), V(0.17f, 0.2f, 0.24f), face)
              .Ball(V(0, 0.13f, 0.04f), V(0.22f, 0.13f, 0.2f), wool)
              .Box(V(0.13f, 0.06f, 0.04f), V(0.12f, 0.04f, 0.06f), face)
              .Box(V(-0.13f, 0.06f, 0.04f), V(0.12f, 0.04f, 0.06f), face);
        m.Eyes(m.Head, V(0.085f, 0.05f, 0.15f), 0.045f, EyeWhite, Black);

        m.TailPivot = V(0, 0.5f, -0.34f);
        m.Tail.Ball(V(0, -0.04f, -0.03f), 0.1f, wool);
        return m;
    }

    // ---- chicken: small and white with a red comb and a yellow beak ----------------------------------------

    static AnimalModel Chicken()
    {
        var m = new AnimalModel(Animal.Chicken) { Size = V(0.24f, 0.4f, 0.34f), CenterZ = 0.02f, Mass = 0.6f, WalkSpeed = 1.3f, LegSwing = 32f };
        Color white = new(0.99f, 0.98f, 0.95f);
        Color wing = new(0.88f, 0.87f, 0.84f);
        m.Body.Ball(V(0, 0.23f, 0), V(0.22f, 0.22f, 0.3f), white)
              .Ball(V(0.1f, 0.24f, -0.02f), V(0.05f, 0.13f, 0.2f), wing)
              .Ball(V(-0.1f, 0.24f, -0.02f), V(0.05f, 0.13f, 0.2f), wing);
        // The foot is centred 0.125 below the hip and is 0.01 thick, so its underside is at 0.13,
        // exactly the leg length. Change the leg length and this offset together, or the feet
        // float or sink.
        m.BirdLegs(0.05f, 0.13f, 0.025f, Beak, V(0, -0.125f, 0.03f), V(0.05f, 0.01f, 0.07f));

        m.HeadPivot = V(0, 0.3f, 0.1f);
        m.Head.Ball(V(0, 0.06f, 0.03f), 0.13f, white)
              .Box(V(0, 0.14f, 0.03f), V(0.025f, 0.05f, 0.09f), Comb)
              .Cone(V(0, 0.05f, 0.11f), V(0.045f, 0.06f, 0.045f), Beak, V(90, 0, 0))
              .Ball(V(0, 0.01f, 0.09f), V(0.03f, 0.05f, 0.03f), Comb);
        // Black for both colours leaves plain dark beads, with no visible white.
        m.Eyes(m.Head, V(0.05f, 0.08f, 0.07f), 0.03f, Black, Black);

        m.TailPivot = V(0, 0.28f, -0.13f);
        m.Tail.Box(V(0, 0.05f, -0.03f), V(0.04f, 0.12f, 0.08f), white, V(-30, 0, 0));
        return m;
    }

    // ---- rooster: bigger, russet and gold, big red comb and a colourful tail -------------------------------

    static AnimalModel Rooster()
    {
        var m = new AnimalModel(Animal.Rooster) { Size = V(0.3f, 0.54f, 0.42f), CenterZ = 0.02f, Mass = 0.8f, WalkSpeed = 1.4f, LegSwing = 32f };
        Color russet = new(0.78f, 0.32f, 0.1f);
        Color gold = new(0.98f, 0.68f, 0.18f);
        Color chest = new(0.35f, 0.16f, 0.06f);
        m.Body.Ball(V(0, 0.32f, 0), V(0.28f, 0.28f, 0.36f), russet)
              .Ball(V(0, 0.3f, 0.1f), V(0.2f, 0.2f, 0.16f), chest)
              .Ball(V(0.13f, 0.33f, -0.02f), V(0.06f, 0.16f, 0.24f), gold)
              .Ball(V(-0.13f, 0.33f, -0.02f), V(0.06f, 0.16f, 0.24f), gold);
        m.BirdLegs(0.06f, 0.18f, 0.03f, Beak, V(0, -0.175f, 0.03f), V(0.06f, 0.012f, 0.08f));

        m.HeadPivot = V(0, 0.42f, 0.13f);
        m.Head.Ball(V(0, 0.06f, 0.02f), V(0.14f, 0.2f, 0.14f), gold)
              .Ball(V(0, 0.13f, 0.05f), 0.15f, gold)
              .Box(V(0, 0.22f, 0.05f), V(0.03f, 0.09f, 0.14f), Comb)
              .Ball(V(0, 0.27f, 0.08f), V(0.03f, 0.06f, 0.05f), Comb)
              .Ball(V(0, 0.27f, 0.02f), V(0.03f, 0.07f, 0.05f), Comb)
              .Cone(V(0, 0.12f, 0.14f), V(0.05f, 0.07f, 0.05f), Beak, V(90, 0, 0))
              .Ball(V(0, 0.05f, 0.11f), V(0.04f, 0.09f, 0.04f), Comb);
        m.Eyes(m.Head, V(0.055f, 0.15f, 0.1f), 0.035f, EyeWhite, Black);

        m.TailPivot = V(0, 0.38f, -0.15f);
        // The order matters: the loop below makes each later feather shorter and tilts it further
        // back.
        Color[] feathers = { new(0.05f, 0.45f, 0.3f), new(0.1f, 0.25f, 0.7f), chest, new(0.05f, 0.45f, 0.3f), gold };
        for (int i = 0; i < feathers.Length; i++)
        {
            // Tilt runs from -25 to -73 degrees over the five feathers; a negative x angle leans
            // the top backward, toward -z.
            float tilt = -25f - i * 12f;
            // Subtracting 2 centres the fan for exactly five feathers, x from -0.036 to 0.036;
            // another count needs another middle index.
            float x = (i - 2) * 0.018f;
            m.Tail.Box(V(x, 0.1f + i * 0.012f, -0.06f - i * 0.018f), V(0.03f, 0.28f - i * 0.02f, 0.07f), feathers[i], V(tilt, 0, 0));
        }
        return m;
    }

    // ---- horse: tall and brown with a dark mane and tail ---------------------------------------------------

    static AnimalModel Horse()
    {
        // The height of 0.86 is just above the back (0.68 + 0.17 = 0.85), so the neck and head
        // rise out of the collider.
        var m = new AnimalModel(Animal.Horse) { Size = V(0.36f, 0.86f, 0.84f), CenterZ = 0.03f, Mass = 3.5f, WalkSpeed = 2.4f };
        Color coat = new(0.58f, 0.33f, 0.16f);
        Color mane = new(0.17f, 0.1f, 0.06f);
        const float legs = 0.5f;
        m.Body.Box(V(0, 0.68f, 0), V(0.34f, 0.34f, 0.8f), coat)
              .Ball(V(0, 0.7f, 0.3f), V(0.34f, 0.36f, 0.26f), coat)
              .Ball(V(0, 0.7f, -0.3f), V(0.34f, 0.36f, 0.26f), coat);
        // Long legs mean a slow stride: 2.4 / (4 * 0.5 * sin 28°) is about 2.6 cycles per second,
        // against about 6.7 for the short-legged pig.
        m.FourLegs(0.11f, 0.3f, legs, 0.09f, coat, mane);

        m.HeadPivot = V(0, 0.78f, 0.36f);
        // The mane shares the neck's 28 degree tilt but is narrower, slightly longer and set
        // further back, so it shows as a ridge behind the neck. Keep both angles equal when
        // changing the pose.
        m.Head.Box(V(0, 0.17f, 0.08f), V(0.16f, 0.42f, 0.2f), coat, V(28, 0, 0))
              .Box(V(0, 0.2f, -0.01f), V(0.06f, 0.44f, 0.08f), mane, V(28, 0, 0))
              .Box(V(0, 0.36f, 0.24f), V(0.17f, 0.17f, 0.34f), coat, V(18, 0, 0))
              .Box(V(0, 0.31f, 0.4f), V(0.165f, 0.12f, 0.08f), new Color(0.36f, 0.2f, 0.1f), V(18, 0, 0))
              .Cone(V(0.05f, 0.5f, 0.12f), V(0.05f, 0.09f, 0.04f), coat)
              .Cone(V(-0.05f, 0.5f, 0.12f), V(0.05f, 0.09f, 0.04f), coat);
        m.Eyes(m.Head, V(0.085f, 0.41f, 0.2f), 0.04f, EyeWhite, Black);

        m.TailPivot = V(0, 0.8f, -0.4f);
        m.Tail.Box(V(0, -0.2f, -0.09f), V(0.08f, 0.46f, 0.08f), mane, V(-22, 0, 0));
        return m;
    }

    // ---- donkey: grey with a pale muzzle and belly and long ears -------------------------------------------

    static AnimalModel Donkey()
    {
        var m = new AnimalModel(Animal.Donkey) { Size = V(0.36f, 0.7f, 0.8f), CenterZ = 0.03f, Mass = 3f, WalkSpeed = 2.2f };
        Color grey = new(0.55f, 0.55f, 0.58f);
        Color pale = new(0.86f, 0.85f, 0.83f);
        Color dark = new(0.2f, 0.2f, 0.22f);
        const float legs = 0.36f;
        // The pale belly reaches down to y = 0.35, 0.01 below the grey box, and is narrower, so it
        // shows from underneath and not on the flanks.
        m.Body.Box(V(0, 0.52f, 0), V(0.34f, 0.32f, 0.72f), grey)
              .Box(V(0, 0.37f, 0), V(0.3f, 0.04f, 0.56f), pale);
        m.FourLegs(0.11f, 0.26f, legs, 0.085f, grey, dark);

        m.HeadPivot = V(0, 0.62f, 0.33f);
        // The dark ear tips repeat the angles of the ears and are 0.002 thicker, so they wrap
        // them. Their offset follows the tilt: 0.13 higher along an 18 degree lean moves x by
        // about 0.042, from 0.07 to roughly 0.115.
        m.Head.Box(V(0, 0.1f, 0.05f), V(0.15f, 0.28f, 0.17f), grey, V(22, 0, 0))
              .Box(V(0, 0.14f, -0.02f), V(0.05f, 0.28f, 0.06f), dark, V(22, 0, 0))
              .Box(V(0, 0.24f, 0.2f), V(0.17f, 0.16f, 0.3f), grey, V(25, 0, 0))
              .Box(V(0, 0.18f, 0.34f), V(0.165f, 0.12f, 0.1f), pale, V(25, 0, 0))
              .Box(V(0.07f, 0.45f, 0.08f), V(0.05f, 0.28f, 0.07f), grey, V(-10, 0, -18))
              .Box(V(-0.07f, 0.45f, 0.08f), V(0.05f, 0.28f, 0.07f), grey, V(-10, 0, 18))
              .Box(V(0.115f, 0.58f, 0.06f), V(0.052f, 0.06f, 0.072f), dark, V(-10, 0, -18))
              .Box(V(-0.115f, 0.58f, 0.06f), V(0.052f, 0.06f, 0.072f), dark, V(-10, 0, 18));
        m.Eyes(m.Head, V(0.085f, 0.29f, 0.16f), 0.04f, EyeWhite, Black);

        m.TailPivot = V(0, 0.64f, -0.36f);
        m.Tail.Box(V(0, -0.14f, -0.04f), V(0.03f, 0.28f, 0.03f), grey, V(-15, 0, 0))
              .Ball(V(0, -0.29f, -0.08f), V(0.06f, 0.1f, 0.06f), dark);
        return m;
    }

    // ---- dog: cream with a tan saddle and head, floppy dark ears, a black nose and a red collar -----------
    // (an all-tan dog vanished against the planks of the truck bed)

    static AnimalModel Dog()
    {
        var m = new AnimalModel(Animal.Dog) { Size = V(0.24f, 0.46f, 0.6f), CenterZ = 0.04f, Mass = 1.2f, WalkSpeed = 2f };
        Color tan = new(0.78f, 0.55f, 0.3f);
        Color light = new(0.96f, 0.88f, 0.72f);
        Color coat = new(0.98f, 0.96f, 0.92f);
        Color ear = new(0.42f, 0.25f, 0.12f);
        const float legs = 0.2f;
        // The tan saddle stands 0.005 proud of the coat on the top and both sides, enough to cover
        // it without the surfaces coinciding.
        m.Body.Box(V(0, 0.31f, 0), V(0.22f, 0.2f, 0.48f), coat)
              .Box(V(0, 0.36f, -0.06f), V(0.23f, 0.11f, 0.26f), tan)
              .Box(V(0, 0.26f, 0.16f), V(0.2f, 0.12f, 0.14f), light);
        m.FourLegs(0.075f, 0.18f, legs, 0.065f, coat, light);

        m.HeadPivot = V(0, 0.38f, 0.24f);
        // The collar is centred on the head pivot, so it stays at the neck when the head nods. The
        // ears tilt the opposite way to upright ones, +12 on the +x side, which swings their lower
        // ends outward so they hang.
        m.Head.Cylinder(V(0, 0, 0), V(0.16f, 0.03f, 0.16f), Comb)
              .Box(V(0, 0.07f, 0.06f), V(0.19f, 0.18f, 0.18f), tan)
              .Box(V(0, 0.03f, 0.18f), V(0.11f, 0.09f, 0.12f), light)
              .Ball(V(0, 0.07f, 0.24f), 0.05f, Black)
              .Box(V(0.11f, 0.05f, 0.05f), V(0.04f, 0.15f, 0.08f), ear, V(0, 0, 12))
              .Box(V(-0.11f, 0.05f, 0.05f), V(0.04f, 0.15f, 0.08f), ear, V(0, 0, -12));
        m.Eyes(m.Head, V(0.055f, 0.12f, 0.14f), 0.04f, EyeWhite, Black);

        m.TailPivot = V(0, 0.38f, -0.24f);
        m.Tail.Box(V(0, 0.08f, -0.05f), V(0.04f, 0.2f, 0.04f), tan, V(-35, 0, 0));
        return m;
    }

    // ---- cat: orange tabby with pointed ears and a long raised tail ----------------------------------------

    static AnimalModel Cat()
    {
        var m = new AnimalModel(Animal.Cat) { Size = V(0.2f, 0.36f, 0.46f), CenterZ = 0.03f, Mass = 0.8f, WalkSpeed = 1.6f };
        Color orange = new(0.96f, 0.58f, 0.2f);
        Color stripe = new(0.72f, 0.34f, 0.08f);
        Color white = new(0.98f, 0.96f, 0.92f);
        const float legs = 0.13f;
        // The stripes added below are slightly larger than this box and raised by 0.005, so they
        // show on the back and flanks while their undersides (0.1325) stay hidden above the belly
        // (0.13).
        m.Body.Box(V(0, 0.21f, 0), V(0.17f, 0.16f, 0.38f), orange);
        for (int i = 0; i < 3; i++)
            m.Body.Box(V(0, 0.215f, -0.11f + i * 0.1f), V(0.175f, 0.165f, 0.03f), stripe);
        m.FourLegs(0.055f, 0.14f, legs, 0.05f, orange, white);

        m.HeadPivot = V(0, 0.27f, 0.18f);
        // Each whisker side is a single thin bar, and the ±8 degree angles make the outer ends
        // droop.
        m.Head.Ball(V(0, 0.04f, 0.05f), V(0.17f, 0.15f, 0.15f), orange)
              .Cone(V(0.05f, 0.13f, 0.04f), V(0.05f, 0.07f, 0.03f), orange, V(0, 0, -12))
              .Cone(V(-0.05f, 0.13f, 0.04f), V(0.05f, 0.07f, 0.03f), orange, V(0, 0, 12))
              .Ball(V(0, 0.01f, 0.11f), V(0.08f, 0.05f, 0.05f), white)
              .Ball(V(0, 0.035f, 0.13f), 0.022f, Pink)
              .Box(V(0.06f, 0.01f, 0.12f), V(0.1f, 0.004f, 0.004f), Black, V(0, 0, -8))
              .Box(V(-0.06f, 0.01f, 0.12f), V(0.1f, 0.004f, 0.004f), Black, V(0, 0, 8));
        // The colour passed for the white of the eye is green here, so it reads as an iris around
        // the black pupil.
        m.Eyes(m.Head, V(0.04f, 0.06f, 0.11f), 0.035f, new Color(0.55f, 0.85f, 0.25f), Black);

        m.TailPivot = V(0, 0.26f, -0.19f);
        // The stripe must follow the tail's lean: 0.1 higher at 20 degrees is about 0.036 further
        // back, hence z from -0.05 to -0.085.
        m.Tail.Box(V(0, 0.12f, -0.05f), V(0.03f, 0.26f, 0.03f), orange, V(-20, 0, 0))
              .Box(V(0, 0.22f, -0.085f), V(0.032f, 0.05f, 0.032f), stripe, V(-20, 0, 0));
        return m;
    }

    // ---- goat: cream with swept-back horns and a dark beard ------------------------------------------------

    static AnimalModel Goat()
    {
        var m = new AnimalModel(Animal.Goat) { Size = V(0.3f, 0.62f, 0.7f), CenterZ = 0.04f, Mass = 1.8f, WalkSpeed = 2f };
        Color cream = new(0.93f, 0.89f, 0.8f);
        Color brown = new(0.55f, 0.4f, 0.26f);
        Color horn = new(0.45f, 0.42f, 0.38f);
        const float legs = 0.3f;
        // The brown stripe rests on the back, its underside at 0.58 where the body box ends.
        m.Body.Box(V(0, 0.44f, 0), V(0.28f, 0.28f, 0.6f), cream)
              .Box(V(0, 0.585f, -0.05f), V(0.06f, 0.01f, 0.5f), brown);
        m.FourLegs(0.09f, 0.22f, legs, 0.065f, cream, brown);

        m.HeadPivot = V(0, 0.55f, 0.3f);
        // Each horn is a cylinder leaning back 55 degrees, continued by a cone at 110 degrees,
        // which points backward and slightly down. The cylinder's upper end lies near y = 0.33, z
        // = -0.04, where the cone begins, so move the two together. The beard is a cone turned 180
        // degrees to point down.
        m.Head.Box(V(0, 0.08f, 0.03f), V(0.12f, 0.2f, 0.13f), cream, V(20, 0, 0))
              .Box(V(0, 0.16f, 0.14f), V(0.15f, 0.15f, 0.25f), cream, V(20, 0, 0))
              .Box(V(0, 0.1f, 0.26f), V(0.13f, 0.09f, 0.07f), brown, V(20, 0, 0))
              .Cone(V(0, -0.02f, 0.23f), V(0.06f, 0.14f, 0.05f), new Color(0.3f, 0.27f, 0.24f), V(180, 0, 0))
              .Cylinder(V(0.045f, 0.28f, 0.03f), V(0.035f, 0.16f, 0.035f), horn, V(-55, 0, -10))
              .Cylinder(V(-0.045f, 0.28f, 0.03f), V(0.035f, 0.16f, 0.035f), horn, V(-55, 0, 10))
              .Cone(V(0.05f, 0.32f, -0.06f), V(0.032f, 0.08f, 0.032f), horn, V(-110, 0, -10))
              .Cone(V(-0.05f, 0.32f, -0.06f), V(0.032f, 0.08f, 0.032f), horn, V(-110, 0, 10))
              .Box(V(0.1f, 0.19f, 0.07f), V(0.1f, 0.035f, 0.05f), cream, V(0, 0, -20))
              .Box(V(-0.1f, 0.19f, 0.07f), V(0.1f, 0.035f, 0.05f), cream, V(0, 0, 20));
        m.Eyes(m.Head, V(0.075f, 0.2f, 0.15f), 0.035f, new Color(0.95f, 0.8f, 0.3f), Black);

        m.TailPivot = V(0, 0.55f, -0.3f);
        m.Tail.Box(V(0, 0.04f, -0.02f), V(0.04f, 0.1f, 0.04f), cream, V(-30, 0, 0));
        return m;
    }
}
