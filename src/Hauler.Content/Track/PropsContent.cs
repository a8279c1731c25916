using System.Numerics;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// Decorations that keep the country road alive: a windmill whose sails turn, a shop sign swinging on its
/// bracket, a scarecrow rocking in the wind, balloons bobbing over the finish and ripples drifting over the
/// pond; and the flight of a picked-up bonus bag onto the truck. Each piece is a couple of meshes with one of the
/// ambient prop scripts, added to a segment template by its builder. None of them has a collider.
/// </summary>
public static class PropsContent
{
    static readonly Material s_props = new("Props", Color.White);
    static readonly Material s_ripples = new("PondRipples", new Color(0.55f, 0.78f, 0.95f, 0.55f))
    {
        Pattern = TexturePattern.Noise,
        PatternColor = new Color(0.85f, 0.95f, 1f, 0.55f),
        TextureScale = new Vector2(3f, 2f),
        Gloss = 0.8f,
    };

    static Mesh? s_millTower, s_millSails, s_signPost, s_signBoard, s_scarecrow, s_balloon;

    // ---- per segment ------------------------------------------------------------------------------------------

    /// <summary>Farmland: a windmill in the left field, a scarecrow in the right one.</summary>
    public static void DecoratePlain(World world, Transform segment)
    {
        Windmill(world, segment, new Vector3(-16f, 0f, 12f));
        Scarecrow(world, segment, new Vector3(10f, 0f, 15f));
    }

    /// <summary>Ripples on the meadow pond.</summary>
    public static void DecorateCoinRow(World world, Transform segment)
        => PondRipples(world, segment, new Vector3(-14f, 0f, 10f), new Vector2(8.4f, 5.4f));

    /// <summary>A shop sign outside the first house on the left.</summary>
    public static void DecorateVillage(World world, Transform segment)
        => SwingingSign(world, segment, new Vector3(-3.1f, 0f, 6.5f));

    /// <summary>Balloons over the finish arch at local z <paramref name="archZ"/>.</summary>
    public static void DecorateFinish(World world, Transform segment, float archZ) => FinishBalloons(world, segment, archZ);

    // ---- windmill -------------------------------------------------------------------------------------------

    /// <summary>A windmill standing at <paramref name="at"/>, its sails facing the road (+x side toward −x).</summary>
    public static SceneObject Windmill(World world, Transform segment, Vector3 at)
    {
        SceneObject mill = world.CreateObject("Windmill", segment);
        mill.Transform.LocalPosition = at;
        // Turned so the sails face the road from either side.
        mill.Transform.LocalEulerAngles = new Vector3(0f, at.X < 0f ? 90f : -90f, 0f);
        Renderer(mill, s_millTower ??= Merge("WindmillTower", b =>
        {
            b.Append(LowPoly.Cone, Box(new(0f, 2.6f, 0f), new(2.4f, 5.2f, 2.4f)), Color.Hex("#EDE3D1"));
            b.Append(LowPoly.Cylinder, Box(new(0f, 1.2f, 0f), new(2.1f, 2.4f, 2.1f)), Color.Hex("#E8DCC6"));
            b.Append(Mesh.Box, Box(new(0f, 0.55f, 1.02f), new(0.6f, 1.1f, 0.1f)), Color.Hex("#7A4A1E"));
            b.Append(LowPoly.Cone, Box(new(0f, 5.5f, 0f), new(1.5f, 1.3f, 1.5f)), Color.Hex("#B5452F"));
        }), isStatic: true);

        SceneObject sails = world.CreateObject("Sails", mill.Transform);
        sails.Transform.LocalPosition = new Vector3(0f, 4.6f, 1.05f);
        Renderer(sails, s_millSails ??= Merge("WindmillSails", b =>
        {
            b.Append(LowPoly.Cylinder, Matrix4x4.CreateScale(0.45f, 0.4f, 0.45f) * Matrix4x4.CreateRotationX(MathF.PI / 2f), Color.Hex("#5B3A1E"));
            for (int k = 0; k < 4; k++)
            {
                Matrix4x4 turn = Matrix4x4.CreateRotationZ(k * MathF.PI / 2f);
                b.Append(Mesh.Box, Box(new(0f, 1.6f, 0.1f), new(0.12f, 3.2f, 0.08f)) * turn, Color.Hex("#6B4A2E"));
                b.Append(Mesh.Box, Box(new(0.3f, 1.9f, 0.12f), new(0.5f, 2.4f, 0.04f)) * turn, Color.Hex("#F4F0E6"));
            }
        }));
        RotateObject spin = sails.AddComponent<RotateObject>();
        spin.r_type = RotateObject.Typee.Rotation;
        spin.axis = RotateObject.RotationAxis.Z;
        spin.speed = 1.2f;
        return mill;
    }

    // ---- swinging sign ----------------------------------------------------------------------------------------

    /// <summary>A shop sign hanging from a bracket on a post, swinging gently above the verge.</summary>
    public static SceneObject SwingingSign(World world, Transform segment, Vector3 at)
    {
        SceneObject post = world.CreateObject("SignPost", segment);
        post.Transform.LocalPosition = at;
        // The bracket reaches out toward the road.
        post.Transform.LocalEulerAngles = new Vector3(0f, at.X < 0f ? 0f : 180f, 0f);
        Renderer(post, s_signPost ??= Merge("SignPost", b =>
        {
            b.Append(Mesh.Box, Box(new(0f, 1.4f, 0f), new(0.14f, 2.8f, 0.14f)), Color.Hex("#3E3A36"));
            b.Append(Mesh.Box, Box(new(0.45f, 2.7f, 0f), new(0.9f, 0.08f, 0.08f)), Color.Hex("#3E3A36"));
        }), isStatic: true);

        // The board hangs from its pivot at the bracket's end and swings across the road's direction.
        SceneObject pivot = world.CreateObject("SignPivot", post.Transform);
        pivot.Transform.LocalPosition = new Vector3(0.75f, 2.66f, 0f);
        SceneObject board = world.CreateObject("SignBoard", pivot.Transform);
        board.Transform.LocalPosition = new Vector3(0f, -0.4f, 0f);
        Renderer(board, s_signBoard ??= Merge("SignBoard", b =>
        {
            b.Append(Mesh.Box, Box(new(0f, 0f, 0f), new(0.08f, 0.6f, 0.9f)), Color.Hex("#F2C14E"));
            b.Append(Mesh.Box, Box(new(0f, 0f, 0f), new(0.1f, 0.36f, 0.6f)), Color.Hex("#C0392B"));
            b.Append(Mesh.Box, Box(new(0f, 0.34f, 0.3f), new(0.02f, 0.1f, 0.02f)), Color.Hex("#3E3A36"));
            b.Append(Mesh.Box, Box(new(0f, 0.34f, -0.3f), new(0.02f, 0.1f, 0.02f)), Color.Hex("#3E3A36"));
        }));
        RotateObject swing = pivot.AddComponent<RotateObject>();
        swing.r_type = RotateObject.Typee.Pendulum;
        swing.axis = RotateObject.RotationAxis.Z;
        swing.pendulum_dist = 10f;
        swing.pendumum_time = 1.4f;
        return post;
    }

    // ---- scarecrow ----------------------------------------------------------------------------------------------

    /// <summary>A scarecrow in a field, rocking a little on its pole.</summary>
    public static SceneObject Scarecrow(World world, Transform segment, Vector3 at)
    {
        SceneObject crow = world.CreateObject("Scarecrow", segment);
        crow.Transform.LocalPosition = at;
        Renderer(crow, s_scarecrow ??= Merge("Scarecrow", b =>
        {
            b.Append(Mesh.Box, Box(new(0f, 0.9f, 0f), new(0.1f, 1.8f, 0.1f)), Color.Hex("#7A4A1E"));
            b.Append(Mesh.Box, Box(new(0f, 1.35f, 0f), new(1.5f, 0.08f, 0.08f)), Color.Hex("#7A4A1E"));
            b.Append(Mesh.Box, Box(new(0f, 1.25f, 0f), new(0.6f, 0.6f, 0.3f)), Color.Hex("#3F7CAC"));
            b.Append(Mesh.Box, Box(new(0f, 1.38f, 0f), new(1.3f, 0.16f, 0.2f)), Color.Hex("#D1495B"));
            b.Append(LowPoly.Sphere, Box(new(0f, 1.78f, 0f), new(0.36f, 0.36f, 0.36f)), Color.Hex("#E9C46A"));
            b.Append(LowPoly.Cone, Box(new(0f, 2.05f, 0f), new(0.6f, 0.3f, 0.6f)), Color.Hex("#8D6A3F"));
        }));
        PropsFunction rock = crow.AddComponent<PropsFunction>();
        rock.propType = PropsFunction.PropType.rotation;
        rock.axis = PropsFunction.Axis.z;
        rock.type = EaseType.easeInOutSine;
        rock.axisValue = 0.02f;
        rock.timeValue = 1.3f;
        rock.starAfter = 0.4f;
        return crow;
    }

    // ---- balloons -----------------------------------------------------------------------------------------------

    /// <summary>A bunch of three balloons tied at <paramref name="at"/>, bobbing up and down; <paramref name="phase"/>
    /// delays its bob so neighbouring bunches do not move in step.</summary>
    public static SceneObject Balloons(World world, Transform segment, Vector3 at, float phase)
    {
        SceneObject bunch = world.CreateObject("Balloons", segment);
        bunch.Transform.LocalPosition = at;
        Renderer(bunch, s_balloon ??= Merge("Balloons", b =>
        {
            Color[] colors = { Color.Hex("#E63946"), Color.Hex("#FFB703"), Color.Hex("#2A9D8F") };
            for (int k = 0; k < 3; k++)
            {
                var top = new Vector3((k - 1) * 0.42f, 1.0f + (k % 2) * 0.35f, (k - 1) * 0.15f);
                b.Append(LowPoly.Sphere, Box(top, new(0.75f, 0.95f, 0.75f)), colors[k]);
                b.Append(LowPoly.Cone, Box(top - new Vector3(0f, 0.5f, 0f), new(0.16f, 0.12f, 0.16f)), colors[k]);
                // The string, leaning from the knot down to the tie point.
                Vector3 knot = top - new Vector3(0f, 0.55f, 0f);
                Vector3 mid = knot * 0.5f;
                float lean = MathF.Atan2(knot.X, knot.Y);
                b.Append(Mesh.Box, Matrix4x4.CreateScale(0.02f, knot.Length(), 0.02f) * Matrix4x4.CreateRotationZ(-lean)
                    * Matrix4x4.CreateTranslation(mid), Color.Hex("#DDDDDD"));
            }
        }));
        // Named "scale", but it bobs along its own y without changing size.
        PropsFunction bob = bunch.AddComponent<PropsFunction>();
        bob.propType = PropsFunction.PropType.scale;
        bob.axis = PropsFunction.Axis.y;
        bob.type = EaseType.easeInOutSine;
        bob.axisValue = 0.5f;
        bob.timeValue = 1.5f;
        bob.delayValue = phase;
        return bunch;
    }

    /// <summary>A bunch of balloons on top of each post of the finish arch at local z <paramref name="archZ"/>.</summary>
    public static void FinishBalloons(World world, Transform segment, float archZ)
    {
        Balloons(world, segment, new Vector3(-2.5f, 5.3f, archZ), phase: 0f);
        Balloons(world, segment, new Vector3(2.5f, 5.3f, archZ), phase: 0.6f);
    }

    // ---- pond ripples -------------------------------------------------------------------------------------------

    /// <summary>Ripples drifting across the surface of a pond of the given footprint.</summary>
    public static SceneObject PondRipples(World world, Transform segment, Vector3 at, Vector2 size)
    {
        SceneObject water = world.CreateObject("PondRipples", segment);
        water.Transform.LocalPosition = at + new Vector3(0f, 0.04f, 0f);
        water.Transform.LocalScale = new Vector3(size.X, 0.01f, size.Y);
        MeshRenderer r = Renderer(water, LowPoly.Cylinder, s_ripples);
        r.CastShadows = false;
        MaterialOffSet scroll = water.AddComponent<MaterialOffSet>();
        scroll.Xoffset = 0.06f;
        scroll.Yoffset = 0.025f;
        scroll.playAnimation = true;
        return water;
    }

    // ---- the bonus bag's flight -----------------------------------------------------------------------------

    /// <summary>
    /// Fits the truck's flying-bag template (first child of "BagAnim") with its flight: it starts from a point
    /// high above the cab ("BagStart", added after the template so the template stays the first child).
    /// </summary>
    public static void FitBagFlight(World world, SceneObject vehicleRoot)
    {
        Transform body = GameView.TruckOf(vehicleRoot) ?? throw new InvalidOperationException("the vehicle has no truck body");
        Transform? bagAnim = body.Find("BagAnim");
        if (bagAnim is null || bagAnim.ChildCount == 0)
        {
            EngineLog.Error("PropsContent: the truck has no \"BagAnim\" with a bag template; picked-up bags will not fly.");
            return;
        }
        SceneObject template = bagAnim.GetChild(0).SceneObject;
        SceneObject start = world.CreateObject("BagStart", bagAnim);
        start.Transform.LocalPosition = template.Transform.LocalPosition + new Vector3(0f, 1.2f, 3f);
        Boxup flight = template.GetComponent<Boxup>() ?? template.AddComponent<Boxup>();
        flight.startpos = start.Transform;
    }

    // ---- helpers ------------------------------------------------------------------------------------------------

    static MeshRenderer Renderer(SceneObject on, Mesh mesh, Material? material = null, bool isStatic = false)
    {
        MeshRenderer r = on.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material ?? s_props;
        r.Static = isStatic;
        return r;
    }

    static Matrix4x4 Box(Vector3 center, Vector3 size) => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center);

    static Mesh Merge(string name, Action<MeshBuilder> fill)
    {
        var b = new MeshBuilder();
        fill(b);
        return b.Build(name);
    }
}
