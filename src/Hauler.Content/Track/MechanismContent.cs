using System.Numerics;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// Road segments with something going on: a lift, a ferry raft, a drawbridge, a turntable, a checkpoint whose
/// booms swing open, a stretch of road that breaks up behind the truck, a crossroad with a crossing car and a
/// level crossing with a train. Same frame as every segment (20.72 m along +z, carriageway on x = 0, "r1"/"r2"
/// surfaces, "WayPoints"); the parts that move have meshes of their own, everything else is merged.
/// </summary>
public static class MechanismContent
{
    // Indices of the level table, after the plain road segments.
    public const int Lift = 7, Ferry = 8, Drawbridge = 9, Turntable = 10, Checkpoint = 11, Crumble = 12, Crossroad = 13, Railway = 14;

    const float Length = LevelGenerator.SegmentLength;
    const float HalfRoad = TrackContent.HalfRoad;
    const float EdgeOuter = TrackContent.EdgeOuter;
    const float WpY = TrackContent.WaypointHeight;

    /// <summary>World height the lift deck rises to (segments stand at y = 0).</summary>
    public const float LiftHeight = 1.0f;
    public const float LiftDeckStart = 6f, LiftDeckEnd = 13f;
    /// <summary>Ferry: the river's banks and the raft's length; the raft crosses from the near bank to the far one.</summary>
    public const float RiverStart = 5f, RiverEnd = 15f, RaftLength = 5f;
    /// <summary>Drawbridge: the canal it spans and the raised deck's pitch.</summary>
    public const float CanalStart = 9f, CanalEnd = 13f, RaisedPitch = -80f;
    /// <summary>Heading of the turntable before it turns into line with the road.</summary>
    public const float TurntableStartHeading = 90f;
    /// <summary>z of the turntable's centre; its trigger sits at the start of the segment, so it has turned by the time the truck arrives.</summary>
    public const float TurntableZ = 16f;
    public const int RoadPieces = 5;
    /// <summary>Where the notice before a lift, ferry or drawbridge stands: on the left, at the segment's start.</summary>
    static readonly Vector3 ApproachSignAt = new(-2.8f, 0f, 0.5f);
    /// <summary>z of the cross street and of the railway in their segments.</summary>
    public const float CrossingZ = 12f;
    // A crossing is fair when a truck that keeps to the posted 30 (8 m/s or less) always finds it clear and one that
    // keeps going fast (14 m/s and more) meets the car or train. The truck sets it off this far ahead of the
    // crossing (nose to the crossing's middle), reaching back into the segment before: 30 m is 3.6 s at 8 m/s, and
    // 1.5-2.1 s at 20-14 m/s. The car then takes 1.4 s to reach the truck's lane and is out of it 1 s later; the
    // train's nose is there after 1 s and its tail gone after 2.5 s. Both run their path once and stand off the road.
    public const float CarSpeed = 6f, TrainSpeed = 14f;
    public const float CrossingTriggerLead = 30f;
    /// <summary>Where the car and the train's nose wait, across the road (x); in the chase view's left half when set off.</summary>
    public const float CarStartX = -11.5f, TrainStartX = -15f;
    /// <summary>Local z of the start trigger's middle (its near face lies <see cref="CrossingTriggerLead"/> before the crossing).</summary>
    public const float CrossingTriggerZ = CrossingZ - CrossingTriggerLead + TriggerDepth * 0.5f;
    const float TriggerDepth = 0.6f;

    /// <summary>Builds the templates, inactive, under <paramref name="parent"/>; index + <see cref="Lift"/> = table index.</summary>
    public static SceneObject[] BuildTemplates(World world, Transform parent, TrackPalette palette) => new[]
    {
        TrackContent.Kind(BuildLift(world, parent, palette), SegmentKind.Mechanism, 1, leavesTruckStanding: true),
        TrackContent.Kind(BuildFerry(world, parent, palette), SegmentKind.Mechanism, 2, leavesTruckStanding: true),
        TrackContent.Kind(BuildDrawbridge(world, parent, palette), SegmentKind.Mechanism, 2, leavesTruckStanding: true),
        TrackContent.Kind(BuildTurntable(world, parent, palette), SegmentKind.Mechanism, 1, leavesTruckStanding: true),
        TrackContent.Kind(BuildCheckpoint(world, parent, palette), SegmentKind.Mechanism, 1),
        TrackContent.Kind(BuildCrumble(world, parent, palette), SegmentKind.Mechanism, 2),
        TrackContent.Kind(BuildCrossroad(world, parent, palette), SegmentKind.Crossing, 2),
        TrackContent.Kind(BuildRailway(world, parent, palette), SegmentKind.Crossing, 3),
    };

    /// <summary>Fits the truck body with its contact dispatch and the small solid block (inside the cab) that
    /// opens checkpoint booms: a trigger cannot open them, since trigger pairs never report.</summary>
    public static void FitTruck(World world, SceneObject truckBody)
    {
        truckBody.AddComponent<CollisionCheck>();
        SceneObject opener = world.CreateObject("GateOpener", truckBody.Transform);
        opener.Tag = "GateOpen";
        BoxCollider box = opener.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1.0f, 1.3f);
        box.Size = new Vector3(0.6f, 0.5f, 0.5f);
    }

    // ---- lift -------------------------------------------------------------------------------------------------

    // The truck stops on the deck, rides it up to the bridge height and rolls down the ramp beyond.
    static SceneObject BuildLift(World world, Transform parent, TrackPalette pal)
    {
        var (root, batch) = Begin(world, parent, pal, "Seg_Lift", new[] { (0f, LiftDeckStart), (LiftDeckEnd, Length) },
            new[] { (0f, 0f), (4f, 0f), (12.5f, LiftHeight), (17f, RampHeight(17f)) });
        Land(world, root, batch, 0f, Length, seed: 3); // under the deck it is the pit floor
        SignContent.Approach(batch, ApproachSignAt, SignContent.Picture.Lift);
        var ramp = world.CreateObject("Ramp", root.Transform);
        float rampLen = Length - LiftDeckEnd;
        float pitch = MathF.Atan2(LiftHeight, rampLen) * Mathf.Rad2Deg;
        float slope = MathF.Sqrt(rampLen * rampLen + LiftHeight * LiftHeight);
        ramp.Transform.LocalPosition = new Vector3(0f, LiftHeight * 0.5f, (LiftDeckEnd + Length) * 0.5f);
        ramp.Transform.LocalRotation = Rot.Euler(pitch, 0f, 0f);
        var rampBox = ramp.AddComponent<BoxCollider>();
        rampBox.Size = new Vector3(2f * EdgeOuter + 1f, 0.4f, slope + 0.4f);
        rampBox.Center = new Vector3(0f, -0.2f, 0f);
        // The ramp and the bridge pillars are scenery; the road surface on it is the sloped part of "r1".
        Quaternion tilt = Rot.Euler(pitch, 0f, 0f);
        batch.Add(TrackMat.Stone, Mesh.Box, ramp.Transform.LocalPosition + Rot.Rotate(tilt, new Vector3(0f, -0.22f, 0f)),
            new Vector3(2f * EdgeOuter, 0.4f, slope), tilt);
        batch.Box(TrackMat.Stone, new Vector3(-EdgeOuter, -0.1f, LiftDeckEnd), new Vector3(EdgeOuter, LiftHeight - 0.45f, LiftDeckEnd + 2f));
        // The pillars stand between the follow camera and the truck on the deck: they fade while they cover it.
        Occluder(world, root.Transform, pal, "LiftPillars", Model("LiftPillars", b =>
        {
            for (int side = -1; side <= 1; side += 2)
                for (int k = 0; k < 2; k++)
                {
                    float x = side * (EdgeOuter + 0.25f), z = k == 0 ? LiftDeckStart + 0.2f : LiftDeckEnd - 0.2f;
                    Piece(b, Mesh.Box, new(x - 0.15f, 0f, z - 0.15f), new(x + 0.15f, 3.2f, z + 0.15f), TrackMat.Sign);
                }
        }));
        batch.Box(TrackMat.Rock, new Vector3(-EdgeOuter, -0.6f, LiftDeckStart), new Vector3(EdgeOuter, -0.5f, LiftDeckEnd));

        var lift = world.CreateObject("Lift", root.Transform);
        var deck = world.CreateObject("LiftDeck", lift.Transform);
        deck.Transform.LocalPosition = new Vector3(0f, 0f, (LiftDeckStart + LiftDeckEnd) * 0.5f);
        var deckBox = deck.AddComponent<BoxCollider>();
        deckBox.Size = new Vector3(2f * EdgeOuter, 0.5f, LiftDeckEnd - LiftDeckStart);
        deckBox.Center = new Vector3(0f, -0.25f, 0f);
        Render(deck, pal, Model("LiftDeck", b =>
        {
            float half = (LiftDeckEnd - LiftDeckStart) * 0.5f;
            Piece(b, Mesh.Box, new(-EdgeOuter, -0.5f, -half), new(EdgeOuter, 0f, half), TrackMat.Stone);
            for (float z = -half; z < half; z += 1f)
                Piece(b, Mesh.Box, new(-EdgeOuter, 0f, z), new(-HalfRoad, 0.03f, z + 0.5f), z % 2f == 0f ? TrackMat.Hay : TrackMat.RoofDark);
            for (float z = -half; z < half; z += 1f)
                Piece(b, Mesh.Box, new(HalfRoad, 0f, z), new(EdgeOuter, 0.03f, z + 0.5f), z % 2f == 0f ? TrackMat.Hay : TrackMat.RoofDark);
        }));
        var mechanism = lift.AddComponent<TriggerType>();
        mechanism.type = TriggerType.ActionType.Lift;
        mechanism.Value = LiftHeight;
        mechanism.ObjectToMove = deck;
        // The truck's bumper meets it with both axles on the deck.
        Trigger(world, lift.Transform, "LiftTrigger", "UP", new Vector3(0f, 1.5f, 12.2f), new Vector3(2f * EdgeOuter, 3f, 0.6f));
        TrackContent.CoinLine(world, root, 3, 1f, 1.5f);
        Complete(world, root, batch, pal);
        return root;
    }

    static float RampHeight(float z) => LiftHeight * (Length - z) / (Length - LiftDeckEnd);

    // ---- ferry ------------------------------------------------------------------------------------------------

    static SceneObject BuildFerry(World world, Transform parent, TrackPalette pal)
    {
        var (root, batch) = Begin(world, parent, pal, "Seg_Ferry", new[] { (0f, RiverStart), (RiverEnd, Length) },
            new[] { (0f, 0f), (RiverStart, 0f), (10f, 0f), (RiverEnd, 0f), (18f, 0f) });
        Land(world, root, batch, 0f, RiverStart, seed: 5);
        SignContent.Approach(batch, ApproachSignAt, SignContent.Picture.Ferry);
        Land(world, root, batch, RiverEnd, Length, seed: 6);
        River(world, root, batch, RiverStart, RiverEnd);
        // Mooring posts at both landings.
        for (int side = -1; side <= 1; side += 2)
        {
            batch.Add(TrackMat.Trunk, LowPoly.Cylinder, new Vector3(side * 2.3f, 0.4f, RiverStart - 0.3f), new Vector3(0.3f, 1.2f, 0.3f));
            batch.Add(TrackMat.Trunk, LowPoly.Cylinder, new Vector3(side * 2.3f, 0.4f, RiverEnd + 0.3f), new Vector3(0.3f, 1.2f, 0.3f));
        }

        var ferry = world.CreateObject("Ferry", root.Transform);
        var raft = world.CreateObject("Raft", ferry.Transform);
        raft.Transform.LocalPosition = new Vector3(0f, 0f, RiverStart + RaftLength * 0.5f);
        var raftBox = raft.AddComponent<BoxCollider>();
        raftBox.Size = new Vector3(2f * EdgeOuter + 0.4f, 0.6f, RaftLength);
        raftBox.Center = new Vector3(0f, -0.3f, 0f);
        Render(raft, pal, Model("Raft", b =>
        {
            float half = RaftLength * 0.5f, w = EdgeOuter + 0.2f;
            Piece(b, Mesh.Box, new(-w, -0.6f, -half), new(w, 0f, half), TrackMat.Door);
            for (float x = -w; x < w - 0.1f; x += 0.55f) Piece(b, Mesh.Box, new(x, 0f, -half), new(x + 0.45f, 0.02f, half), TrackMat.Trunk);
            Piece(b, Mesh.Box, new(-w, 0f, -half), new(-w + 0.15f, 0.5f, half), TrackMat.BarnTrim);
            Piece(b, Mesh.Box, new(w - 0.15f, 0f, -half), new(w, 0.5f, half), TrackMat.BarnTrim);
            for (int k = -1; k <= 1; k += 2)
                Piece(b, LowPoly.Cylinder, new(-w - 0.3f, -0.6f, k * half * 0.6f - 0.3f), new(-w, -0.1f, k * half * 0.6f + 0.3f), TrackMat.BannerA);
        }));
        // The raft's berth on the far bank, beside it under the same parent.
        var target = world.CreateObject("RaftTarget", ferry.Transform);
        target.Transform.LocalPosition = new Vector3(0f, 0f, RiverEnd - RaftLength * 0.5f);
        var mechanism = ferry.AddComponent<TriggerType>();
        mechanism.type = TriggerType.ActionType.Move;
        mechanism.ObjectToMove = raft;
        mechanism.targetObj = target;
        Trigger(world, ferry.Transform, "FerryTrigger", "Move", new Vector3(0f, 1.5f, RiverStart + RaftLength - 0.1f), new Vector3(2f * EdgeOuter, 3f, 0.6f));
        Complete(world, root, batch, pal);
        return root;
    }

    // ---- drawbridge -------------------------------------------------------------------------------------------

    static SceneObject BuildDrawbridge(World world, Transform parent, TrackPalette pal)
    {
        var (root, batch) = Begin(world, parent, pal, "Seg_Drawbridge", new[] { (0f, CanalStart), (CanalEnd, Length) },
            new[] { (0f, 0f), (5f, 0f), (11f, 0f), (16f, 0f) });
        Land(world, root, batch, 0f, CanalStart, seed: 7);
        SignContent.Approach(batch, ApproachSignAt, SignContent.Picture.Drawbridge);
        Land(world, root, batch, CanalEnd, Length, seed: 8);
        River(world, root, batch, CanalStart, CanalEnd);
        // The towers and the signal post stand between the follow camera and the truck waiting at the canal.
        Occluder(world, root.Transform, pal, "BridgeTowers", Model("BridgeTowers", b =>
        {
            Piece(b, Mesh.Box, new(2.3f, 0f, CanalStart - 1.2f), new(2.45f, 2.6f, CanalStart - 1.05f), TrackMat.Pole);
            Piece(b, Mesh.Box, new(-2.6f, 0f, CanalStart - 0.6f), new(-2f, 3.2f, CanalStart), TrackMat.Stone);
            Piece(b, Mesh.Box, new(2f, 0f, CanalStart - 0.6f), new(2.6f, 3.2f, CanalStart), TrackMat.Stone);
        }));

        var bridge = world.CreateObject("Drawbridge", root.Transform);
        // First child: the signal; its first child is the red lamp the bridge puts out as it drops.
        var signal = world.CreateObject("Signal", bridge.Transform);
        signal.Transform.LocalPosition = new Vector3(2.37f, 2.75f, CanalStart - 1.12f);
        var lamp = world.CreateObject("RedLamp", signal.Transform);
        lamp.Transform.LocalScale = new Vector3(0.36f, 0.36f, 0.36f);
        var lampRenderer = lamp.AddComponent<MeshRenderer>();
        lampRenderer.Mesh = LowPoly.Sphere;
        lampRenderer.Material = RedLampMaterial;

        var pivot = world.CreateObject("DeckPivot", bridge.Transform);
        pivot.Transform.LocalPosition = new Vector3(0f, 0f, CanalStart);
        pivot.Transform.LocalRotation = Rot.Euler(RaisedPitch, 0f, 0f);
        float span = CanalEnd - CanalStart + 0.2f;
        var deck = world.CreateObject("Deck", pivot.Transform);
        var deckBox = deck.AddComponent<BoxCollider>();
        deckBox.Size = new Vector3(2f * EdgeOuter, 0.3f, span);
        deckBox.Center = new Vector3(0f, -0.15f, span * 0.5f);
        Render(deck, pal, Model("DrawbridgeDeck", b =>
        {
            Piece(b, Mesh.Box, new(-EdgeOuter, -0.3f, 0f), new(EdgeOuter, 0f, span), TrackMat.Door);
            for (float z = 0.1f; z < span; z += 0.6f) Piece(b, Mesh.Box, new(-EdgeOuter, 0f, z), new(EdgeOuter, 0.02f, z + 0.45f), TrackMat.Trunk);
            Piece(b, Mesh.Box, new(-EdgeOuter, 0f, 0f), new(-EdgeOuter + 0.12f, 0.6f, span), TrackMat.BannerA);
            Piece(b, Mesh.Box, new(EdgeOuter - 0.12f, 0f, 0f), new(EdgeOuter, 0.6f, span), TrackMat.BannerA);
        }));
        var mechanism = bridge.AddComponent<TriggerType>();
        mechanism.type = TriggerType.ActionType.GateDown;
        mechanism.Value = 0f;
        mechanism.ObjectToMove = pivot;
        Trigger(world, bridge.Transform, "BridgeTrigger", "GateDown", new Vector3(0f, 1.5f, CanalStart - 1.3f), new Vector3(2f * EdgeOuter, 3f, 0.6f));
        TrackContent.CoinLine(world, root, 3, 1f, 1.8f);
        Complete(world, root, batch, pal);
        return root;
    }

    static readonly Material RedLampMaterial = new("SignalRed", Color.Hex("#FF2E2E")) { Unlit = true };

    // ---- turntable --------------------------------------------------------------------------------------------

    // The turntable lies across the road and swings into line as the truck comes; the player keeps driving.
    static SceneObject BuildTurntable(World world, Transform parent, TrackPalette pal)
    {
        var (root, batch) = Begin(world, parent, pal, "Seg_Turntable", new[] { (0f, Length) },
            new[] { (0f, 0f), (5.18f, 0f), (10.36f, 0f), (15.54f, 0f) });
        Land(world, root, batch, 0f, Length, seed: 9);
        batch.Add(TrackMat.Stone, LowPoly.RoundCylinder, new Vector3(0f, 0.005f, TurntableZ), new Vector3(6.4f, 0.02f, 6.4f));

        var turntable = world.CreateObject("Turntable", root.Transform);
        turntable.Transform.LocalPosition = new Vector3(0f, 0f, TurntableZ);
        var disc = world.CreateObject("Disc", turntable.Transform);
        disc.Transform.LocalRotation = Rot.Euler(0f, TurntableStartHeading, 0f);
        Render(disc, pal, Model("TurntableDisc", b =>
        {
            Piece(b, LowPoly.RoundCylinder, new(-2.9f, 0.015f, -2.9f), new(2.9f, 0.05f, 2.9f), TrackMat.Rock);
            Piece(b, Mesh.Box, new(-HalfRoad, 0.05f, -2.8f), new(HalfRoad, 0.06f, 2.8f), TrackMat.Line);
            Piece(b, Mesh.Box, new(-HalfRoad + 0.1f, 0.06f, -2.8f), new(HalfRoad - 0.1f, 0.065f, 2.8f), TrackMat.Stone);
            Piece(b, Mesh.Box, new(-HalfRoad - 0.2f, 0.05f, -2.6f), new(-HalfRoad, 0.5f, 2.6f), TrackMat.Hay);
            Piece(b, Mesh.Box, new(HalfRoad, 0.05f, -2.6f), new(HalfRoad + 0.2f, 0.5f, 2.6f), TrackMat.Hay);
        }));
        var mechanism = turntable.AddComponent<TriggerType>();
        mechanism.type = TriggerType.ActionType.SemiRotate;
        mechanism.Value = 0f;
        mechanism.ObjectToMove = disc;
        Trigger(world, turntable.Transform, "TurnTrigger", "SemiRotate", new Vector3(0f, 1.5f, 0.5f - TurntableZ), new Vector3(2f * EdgeOuter, 3f, 0.6f));
        Bag(world, root.Transform, new Vector3(0f, 1.2f, 7f));
        Complete(world, root, batch, pal);
        return root;
    }

    // ---- checkpoint -------------------------------------------------------------------------------------------

    // Two booms close the road; the truck's opener swings them up as it reaches the volume before them.
    static SceneObject BuildCheckpoint(World world, Transform parent, TrackPalette pal)
    {
        var (root, batch) = Begin(world, parent, pal, "Seg_Checkpoint", new[] { (0f, Length) },
            new[] { (0f, 0f), (5.18f, 0f), (10.36f, 0f), (15.54f, 0f) });
        Land(world, root, batch, 0f, Length, seed: 10);
        const float boomZ = 14f;
        // Guard booth and the two posts.
        batch.Box(TrackMat.WallCream, new Vector3(3.2f, 0f, boomZ - 1.5f), new Vector3(5f, 2.4f, boomZ + 0.5f));
        batch.Box(TrackMat.Roof, new Vector3(3f, 2.4f, boomZ - 1.7f), new Vector3(5.2f, 2.6f, boomZ + 0.7f));
        batch.Box(TrackMat.Window, new Vector3(3.18f, 1.2f, boomZ - 1.2f), new Vector3(3.2f, 2f, boomZ));
        batch.Box(TrackMat.BannerA, new Vector3(-2.55f, 0f, boomZ - 0.15f), new Vector3(-2.25f, 1.2f, boomZ + 0.15f));
        batch.Box(TrackMat.BannerA, new Vector3(2.25f, 0f, boomZ - 0.15f), new Vector3(2.55f, 1.2f, boomZ + 0.15f));

        var gates = new SceneObject[2];
        for (int side = 0; side < 2; side++)
        {
            // Both booms lie along their own -x and swing about their own z; the left one is turned round.
            var holder = world.CreateObject(side == 0 ? "BoomHolderL" : "BoomHolderR", root.Transform);
            holder.Transform.LocalPosition = new Vector3(side == 0 ? -2.4f : 2.4f, 1.05f, boomZ);
            if (side == 0) holder.Transform.LocalRotation = Rot.Euler(0f, 180f, 0f);
            var boom = world.CreateObject("Boom", holder.Transform);
            Render(boom, pal, BoomMesh);
            // A boom still down is an obstacle; swung up it clears the cab even at full speed.
            boom.Tag = "Fail";
            var arm = boom.AddComponent<BoxCollider>();
            arm.Center = new Vector3(-0.25f - 1.1f, 0f, 0f);
            arm.Size = new Vector3(2.2f, 0.16f, 0.12f);
            gates[side] = boom;
        }
        var volume = world.CreateObject("GateOpenVolume", root.Transform);
        volume.Transform.LocalPosition = new Vector3(0f, 1.5f, 4f);
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f * EdgeOuter + 1f, 3f, 2f);
        volume.AddComponent<DifferentTriggers>().GateOpen = gates;
        TrackContent.CoinLine(world, root, 4, 6f, 2f);
        Complete(world, root, batch, pal);
        return root;
    }

    static Mesh BoomMesh => Model("Boom", b =>
    {
        Piece(b, Mesh.Box, new(-0.25f, -0.25f, -0.25f), new(0.25f, 0.25f, 0.25f), TrackMat.Stone);
        for (int k = 0; k < 5; k++)
            Piece(b, Mesh.Box, new(-0.25f - (k + 1) * 0.44f, -0.08f, -0.06f), new(-0.25f - k * 0.44f, 0.08f, 0.06f), k % 2 == 0 ? TrackMat.BannerA : TrackMat.BarnTrim);
    });

    // ---- breaking road ----------------------------------------------------------------------------------------

    // The trigger at the far end sets the road behind the truck falling, nearest piece first.
    static SceneObject BuildCrumble(World world, Transform parent, TrackPalette pal)
    {
        const float z0 = 2f, z1 = 14f;
        var (root, batch) = Begin(world, parent, pal, "Seg_Crumble", new[] { (0f, z0), (z1, Length) },
            new[] { (0f, 0f), (5.18f, 0f), (10.36f, 0f), (15.54f, 0f) });
        Land(world, root, batch, 0f, Length, seed: 12);
        // What shows once the pieces are gone.
        batch.Box(TrackMat.Rock, new Vector3(-EdgeOuter, -0.9f, z0), new Vector3(EdgeOuter, -0.8f, z1));
        batch.Box(TrackMat.Trunk, new Vector3(-EdgeOuter - 0.05f, -0.8f, z0), new Vector3(-EdgeOuter, 0f, z1));
        batch.Box(TrackMat.Trunk, new Vector3(EdgeOuter, -0.8f, z0), new Vector3(EdgeOuter + 0.05f, 0f, z1));

        var breaking = world.CreateObject("BreakingRoad", root.Transform);
        // Far enough on that the truck's tail has left the last piece when the bumper touches it.
        Trigger(world, breaking.Transform, "BreakTrigger", "RoadBreak", new Vector3(0f, 1.5f, 19.6f), new Vector3(2f * EdgeOuter, 3f, 0.6f));
        var pieces = world.CreateObject("Pieces", breaking.Transform);
        float len = (z1 - z0) / RoadPieces;
        for (int i = 0; i < RoadPieces; i++)
        {
            var piece = world.CreateObject("Piece" + i, pieces.Transform);
            piece.Transform.LocalPosition = new Vector3(0f, 0f, z0 + (i + 0.5f) * len);
            int variant = i % CrackPatterns.Length;
            Render(piece, pal, Model("RoadPiece" + variant, b =>
            {
                float h = len * 0.5f - 0.04f;
                Piece(b, Mesh.Box, new(-EdgeOuter, -0.35f, -h), new(EdgeOuter, 0f, h), TrackMat.Stone);
                Piece(b, Mesh.Box, new(-HalfRoad, -0.01f, -h), new(HalfRoad, 0.005f, h), TrackMat.Rock);
                Piece(b, Mesh.Box, new(-0.07f, 0f, -0.6f), new(0.07f, 0.012f, 0.6f), TrackMat.Line);
                Cracks(b, CrackPatterns[variant], h);
            }));
            var fall = piece.AddComponent<DifferentTriggers>();
            fall.isFallBricks = true;
            fall.Enabled = false; // enabling is what breaks it off
        }
        TrackContent.CoinLine(world, root, 5, 3f, 2.4f);
        Complete(world, root, batch, pal);
        return root;
    }

    // Cracks across the breaking road, as points (x, z in halves of the piece's length) of jagged lines: one runs
    // the width of every piece, a branch or two splits off it, and the rim of each slab is chipped dark, so the
    // stretch reads as failing road at speed while it still stands. Three patterns, so the pieces do not repeat.
    static readonly Vector2[][][] CrackPatterns =
    {
        new[]
        {
            new Vector2[] { new(-1.5f, -0.35f), new(-0.9f, -0.05f), new(-0.45f, -0.3f), new(0.1f, 0.15f), new(0.6f, -0.1f), new(1.05f, 0.3f), new(1.5f, 0.1f) },
            new Vector2[] { new(0.1f, 0.15f), new(0.25f, 0.55f), new(0.05f, 0.95f) },
            new Vector2[] { new(-0.9f, -0.05f), new(-1.1f, -0.6f) },
        },
        new[]
        {
            new Vector2[] { new(-1.5f, 0.4f), new(-1.0f, 0.1f), new(-0.3f, 0.35f), new(0.2f, -0.2f), new(0.8f, 0.05f), new(1.5f, -0.35f) },
            new Vector2[] { new(0.2f, -0.2f), new(0.4f, -0.65f), new(0.75f, -0.9f) },
            new Vector2[] { new(-0.3f, 0.35f), new(-0.5f, 0.8f) },
        },
        new[]
        {
            new Vector2[] { new(-1.5f, -0.1f), new(-0.7f, 0.3f), new(-0.2f, -0.15f), new(0.45f, 0.2f), new(0.9f, -0.3f), new(1.5f, 0f) },
            new Vector2[] { new(-0.7f, 0.3f), new(-0.55f, 0.75f), new(-0.8f, 0.95f) },
            new Vector2[] { new(0.9f, -0.3f), new(1.2f, -0.75f) },
        },
    };

    const float CrackWidth = 0.12f, CrackTop = 0.009f;

    /// <summary>A piece's cracks and chipped rim, lying on its top (y 0.005) and inside its bounds.</summary>
    static void Cracks(MeshBuilder b, Vector2[][] lines, float halfLength)
    {
        Color ink = TrackPalette.ColorOf(TrackMat.Crack);
        foreach (Vector2[] line in lines)
            for (int k = 0; k + 1 < line.Length; k++)
            {
                var a = new Vector2(line[k].X, line[k].Y * halfLength);
                var c = new Vector2(line[k + 1].X, line[k + 1].Y * halfLength);
                Vector2 d = c - a;
                float width = k == 0 || k + 2 == line.Length ? CrackWidth * 0.7f : CrackWidth; // thinner where it runs out
                Matrix4x4 m = Matrix4x4.CreateScale(width, CrackTop - 0.005f, d.Length() + width)
                    * Matrix4x4.CreateRotationY(MathF.Atan2(d.X, d.Y))
                    * Matrix4x4.CreateTranslation((a.X + c.X) * 0.5f, (0.005f + CrackTop) * 0.5f, (a.Y + c.Y) * 0.5f);
                b.Append(Mesh.Box, m, ink);
            }
        // The rim along both ends of the slab, where it will part from its neighbours.
        for (int end = -1; end <= 1; end += 2)
            Piece(b, Mesh.Box, new(-HalfRoad, 0.005f, end * halfLength - (end > 0 ? 0.06f : 0f)), new(HalfRoad, CrackTop, end * halfLength + (end < 0 ? 0.06f : 0f)), TrackMat.Crack);
    }

    // ---- crossroad --------------------------------------------------------------------------------------------

    static SceneObject BuildCrossroad(World world, Transform parent, TrackPalette pal)
    {
        var (root, batch) = Begin(world, parent, pal, "Seg_Crossroad", new[] { (0f, Length) },
            new[] { (0f, 0f), (5.18f, 0f), (10.36f, 0f), (15.54f, 0f) });
        Land(world, root, batch, 0f, Length, seed: 13);
        batch.Box(TrackMat.Stone, new Vector3(-60f, -0.015f, CrossingZ - 1.8f), new Vector3(60f, 0.004f, CrossingZ + 1.8f));
        for (float x = -58f; x < 58f; x += 3.5f)
            if (MathF.Abs(x) > EdgeOuter + 1f) batch.Box(TrackMat.Line, new Vector3(x, 0f, CrossingZ - 0.07f), new Vector3(x + 1.6f, 0.012f, CrossingZ + 0.07f));
        for (float x = -1.4f; x < 1.5f; x += 0.7f)
            batch.Box(TrackMat.Line, new Vector3(x, 0f, CrossingZ - 3.2f), new Vector3(x + 0.4f, 0.012f, CrossingZ - 2.2f));
        SpeedSign(batch, new Vector3(-2.6f, 0f, 1f)); // on the left: the follow camera rides to the right of the truck and would brush a sign there
        Beacon(world, root.Transform, batch, new Vector3(-2.6f, 0f, 1f));
        var zone = world.CreateObject("SpeedLimitZone", root.Transform);
        zone.Tag = "SpeedLimit";
        zone.Transform.LocalPosition = new Vector3(0f, 1.5f, CrossingTriggerZ - 2.5f); // the "30" alert shows before the car sets off
        var zoneBox = zone.AddComponent<BoxCollider>();
        zoneBox.IsTrigger = true;
        zoneBox.Size = new Vector3(2f * EdgeOuter, 3f, 4f);

        var path = CrossPath(world, root.Transform, "CarPath", CarStartX, 45f);
        var car = world.CreateObject("CrossCar", root.Transform);
        car.Tag = "Fail";
        var carBox = car.AddComponent<BoxCollider>();
        carBox.Center = new Vector3(0f, 0.75f, 0f);
        carBox.Size = new Vector3(1.8f, 1.5f, 4f);
        var mover = car.AddComponent<CrossingCarMover>();
        mover.pathCreator = path;
        mover.endOfPathInstruction = EndOfPathInstruction.Stop;
        mover.speed = CarSpeed;
        car.Transform.LocalPosition = path.Points[0];
        car.Transform.LocalRotation = Rot.Euler(0f, 90f, 0f);
        Render(world.CreateObject("Sedan", car.Transform), pal, CarMesh("Sedan", TrackMat.BannerA, van: false));
        Render(world.CreateObject("Van", car.Transform), pal, CarMesh("Van", TrackMat.Sign, van: true));
        Render(world.CreateObject("Cab", car.Transform), pal, CarMesh("Cab", TrackMat.Hay, van: false));

        var start = Trigger(world, root.Transform, "CarTrigger", "AICar", new Vector3(0f, 1.5f, CrossingTriggerZ), new Vector3(2f * EdgeOuter, 3f, TriggerDepth));
        start.AddComponent<AiCarDetect>().AiCar = mover;
        Key(world, root.Transform, new Vector3(0f, 1.2f, 17.5f));
        Complete(world, root, batch, pal);
        return root;
    }

    // A flashing amber lamp in a dark hood on top of the sign's pole: the crossroad's own warning, every time.
    static void Beacon(World world, Transform root, StaticBatch b, Vector3 at)
    {
        b.Add(TrackMat.Pole, LowPoly.Cylinder, at + new Vector3(0f, 2.75f, 0f), new Vector3(0.1f, 0.5f, 0.1f));
        b.Box(TrackMat.Rock, at + new Vector3(-0.26f, 2.78f, -0.08f), at + new Vector3(0.26f, 3.3f, 0.22f));
        var lamp = world.CreateObject("CrossingBeacon", root);
        lamp.Transform.LocalPosition = at + new Vector3(0f, 3.04f, -0.1f);
        lamp.Transform.LocalScale = new Vector3(0.4f, 0.4f, 0.16f);
        var r = lamp.AddComponent<MeshRenderer>();
        r.Mesh = LowPoly.Sphere;
        r.Material = BeaconDark;
        r.CastShadows = false;
        var beacon = lamp.AddComponent<CrossingBeacon>();
        beacon.Lamp = r;
        beacon.Lit = BeaconLit;
        beacon.Dark = BeaconDark;
    }

    static readonly Material BeaconLit = new("BeaconAmber", Color.Hex("#FFB300")) { Unlit = true };
    static readonly Material BeaconDark = new("BeaconDim", Color.Hex("#7A5A12"));

    static void SpeedSign(StaticBatch b, Vector3 at)
    {
        b.Add(TrackMat.Pole, LowPoly.Cylinder, at + new Vector3(0f, 1f, 0f), new Vector3(0.1f, 2f, 0.1f));
        b.Add(TrackMat.BannerA, LowPoly.RoundCylinder, at + new Vector3(0f, 2.1f, 0f), new Vector3(0.8f, 0.06f, 0.8f), Rot.Euler(90f, 0f, 0f));
        b.Add(TrackMat.BarnTrim, LowPoly.RoundCylinder, at + new Vector3(0f, 2.1f, -0.02f), new Vector3(0.6f, 0.06f, 0.6f), Rot.Euler(90f, 0f, 0f));
        // The digits carry their own black; the white tint leaves it as it is and keeps them in the plain batch.
        b.Add(TrackMat.BarnTrim, SpeedDigits, at + new Vector3(0f, 2.1f, -0.055f), Vector3.One);
    }

    // "30" in chunky strokes on the face of the sign (its face looks towards -z, where the truck comes from).
    // The truck's view along +z has +x on its right, so the 3 sits on -x and its upright on its +x side.
    static Mesh SpeedDigits => Model("SpeedDigits30", b =>
    {
        const float s = 0.05f, h = 0.17f, z0 = -0.01f, z1 = 0.01f;
        void Stroke(float x0, float y0, float x1, float y1)
            => b.Append(Mesh.Box, TrackContent.Cuboid(new(x0, y0, z0), new(x1, y1, z1)), Color.Black);
        // 3
        Stroke(-0.195f, h - s, -0.025f, h);
        Stroke(-0.17f, -s * 0.5f, -0.025f, s * 0.5f);
        Stroke(-0.195f, -h, -0.025f, -h + s);
        Stroke(-0.025f - s, -h, -0.025f, h);
        // 0
        Stroke(0.025f, -h, 0.025f + s, h);
        Stroke(0.195f - s, -h, 0.195f, h);
        Stroke(0.025f, h - s, 0.195f, h);
        Stroke(0.025f, -h, 0.195f, -h + s);
    });

    static Mesh CarMesh(string name, TrackMat paint, bool van) => Model("Car" + name, b =>
    {
        float roofZ0 = van ? -1.8f : -1f, roofZ1 = van ? 1f : 0.8f, top = van ? 1.9f : 1.45f;
        Piece(b, Mesh.Box, new(-0.9f, 0.3f, -2f), new(0.9f, 0.95f, 2f), paint);
        Piece(b, Mesh.Box, new(-0.85f, 0.95f, roofZ0), new(0.85f, top, roofZ1), paint);
        Piece(b, Mesh.Box, new(-0.86f, 1.05f, roofZ1 - 0.02f), new(0.86f, top - 0.1f, roofZ1 + 0.01f), TrackMat.Window);
        Piece(b, Mesh.Box, new(-0.87f, 1.05f, roofZ0 + 0.2f), new(0.87f, top - 0.12f, roofZ1 - 0.2f), TrackMat.Window);
        Piece(b, Mesh.Box, new(-0.6f, 0.6f, 1.99f), new(-0.3f, 0.8f, 2.02f), TrackMat.Lamp);
        Piece(b, Mesh.Box, new(0.3f, 0.6f, 1.99f), new(0.6f, 0.8f, 2.02f), TrackMat.Lamp);
        for (int side = -1; side <= 1; side += 2)
            for (int k = -1; k <= 1; k += 2)
                b.Append(LowPoly.Cylinder, Matrix4x4.CreateScale(0.6f, 0.25f, 0.6f) * Matrix4x4.CreateRotationZ(MathF.PI / 2f)
                    * Matrix4x4.CreateTranslation(side * 0.85f, 0.3f, k * 1.3f), TrackPalette.ColorOf(TrackMat.Rock).Scaled(0.3f));
    });

    // ---- level crossing ---------------------------------------------------------------------------------------

    static SceneObject BuildRailway(World world, Transform parent, TrackPalette pal)
    {
        var (root, batch) = Begin(world, parent, pal, "Seg_Railway", new[] { (0f, Length) },
            new[] { (0f, 0f), (5.18f, 0f), (10.36f, 0f), (15.54f, 0f) });
        Land(world, root, batch, 0f, Length, seed: 14);
        batch.Box(TrackMat.Rock, new Vector3(-60f, -0.02f, CrossingZ - 1.6f), new Vector3(60f, 0.05f, CrossingZ + 1.6f));
        for (float x = -59.5f; x < 60f; x += 0.9f)
            batch.Box(TrackMat.Trunk, new Vector3(x, 0.05f, CrossingZ - 1.2f), new Vector3(x + 0.3f, 0.1f, CrossingZ + 1.2f));
        for (int k = -1; k <= 1; k += 2)
            batch.Box(TrackMat.Pole, new Vector3(-60f, 0.1f, CrossingZ + k * 0.72f - 0.05f), new Vector3(60f, 0.2f, CrossingZ + k * 0.72f + 0.05f));
        // Crossing signs both sides of the road.
        for (int side = -1; side <= 1; side += 2)
        {
            var at = new Vector3(side * 2.6f, 0f, CrossingZ - 2.6f);
            batch.Add(TrackMat.Pole, LowPoly.Cylinder, at + new Vector3(0f, 1.2f, 0f), new Vector3(0.12f, 2.4f, 0.12f));
            batch.Add(TrackMat.BannerA, Mesh.Box, at + new Vector3(0f, 2.3f, 0f), new Vector3(1.2f, 0.16f, 0.04f), Rot.Euler(0f, 0f, 35f));
            batch.Add(TrackMat.BannerA, Mesh.Box, at + new Vector3(0f, 2.3f, 0f), new Vector3(1.2f, 0.16f, 0.04f), Rot.Euler(0f, 0f, -35f));
            batch.Add(TrackMat.Lamp, LowPoly.Sphere, at + new Vector3(0f, 1.7f, -0.1f), new Vector3(0.25f, 0.25f, 0.1f));
        }

        var path = CrossPath(world, root.Transform, "TrainPath", TrainStartX, 140f);
        var train = world.CreateObject("Train", root.Transform);
        train.Tag = "Fail";
        var box = train.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1.7f, -7f);
        box.Size = new Vector3(2.8f, 3.2f, 19f);
        var mover = train.AddComponent<CrossingCarMover>();
        mover.pathCreator = path;
        mover.endOfPathInstruction = EndOfPathInstruction.Stop;
        mover.speed = TrainSpeed;
        train.Transform.LocalPosition = path.Points[0];
        train.Transform.LocalRotation = Rot.Euler(0f, 90f, 0f);
        Render(world.CreateObject("Locomotive", train.Transform), pal, TrainMesh);

        var start = Trigger(world, root.Transform, "TrainTrigger", "AICar", new Vector3(0f, 1.5f, CrossingTriggerZ), new Vector3(2f * EdgeOuter, 3f, TriggerDepth));
        start.AddComponent<AiCarDetect>().AiCar = mover;
        Complete(world, root, batch, pal);
        return root;
    }

    // Engine in front (its nose at the root), two wagons behind, all one mesh.
    static Mesh TrainMesh => Model("Train", b =>
    {
        Piece(b, Mesh.Box, new(-1.3f, 0.5f, -5f), new(1.3f, 2.6f, 2.4f), TrackMat.Sign);
        Piece(b, Mesh.Box, new(-1.3f, 2.6f, -5f), new(1.3f, 3.2f, -1.8f), TrackMat.Sign);
        Piece(b, Mesh.Box, new(-1.32f, 1.8f, 1.2f), new(1.32f, 2.4f, 2.3f), TrackMat.Window);
        Piece(b, Mesh.Box, new(-1.35f, 0.5f, 2.3f), new(1.35f, 1.1f, 2.5f), TrackMat.Hay);
        Piece(b, LowPoly.Cylinder, new(-0.3f, 2.6f, 0.4f), new(0.3f, 3.3f, 1f), TrackMat.Rock);
        for (int w = 0; w < 2; w++)
        {
            float z1 = -5.4f - w * 6.4f, z0 = z1 - 6f;
            Piece(b, Mesh.Box, new(-1.3f, 0.5f, z0), new(1.3f, 3f, z1), w == 0 ? TrackMat.Barn : TrackMat.RoofDark);
            Piece(b, Mesh.Box, new(-1.35f, 2.9f, z0 - 0.05f), new(1.35f, 3.1f, z1 + 0.05f), TrackMat.BarnTrim);
        }
        for (float z = -16.5f; z < 2.5f; z += 2.2f)
            for (int side = -1; side <= 1; side += 2)
                b.Append(LowPoly.Cylinder, Matrix4x4.CreateScale(0.8f, 0.2f, 0.8f) * Matrix4x4.CreateRotationZ(MathF.PI / 2f)
                    * Matrix4x4.CreateTranslation(side * 1.1f, 0.45f, z), TrackPalette.ColorOf(TrackMat.Rock).Scaled(0.3f));
    });

    /// <summary>A straight path across the segment at <see cref="CrossingZ"/>, from x0 to x1, in segment space.</summary>
    static SmoothPath CrossPath(World world, Transform root, string name, float x0, float x1)
    {
        var o = world.CreateObject(name, root);
        var path = o.AddComponent<SmoothPath>();
        float mid = (x0 + x1) * 0.5f;
        path.Points.Add(new Vector3(x0, 0f, CrossingZ));
        path.Points.Add(new Vector3((x0 + mid) * 0.5f, 0f, CrossingZ));
        path.Points.Add(new Vector3((mid + x1) * 0.5f, 0f, CrossingZ));
        path.Points.Add(new Vector3(x1, 0f, CrossingZ));
        return path;
    }

    // ---- structure shared by these segments -------------------------------------------------------------------

    /// <summary>The segment root with its swappable road surfaces over the given stretches of solid road, the
    /// truck waypoints at the given (z, road height) and the dashed centre line.</summary>
    static (SceneObject root, StaticBatch batch) Begin(World world, Transform parent, TrackPalette pal, string name,
        (float z0, float z1)[] road, (float z, float h)[] waypoints)
    {
        var root = world.CreateObject(name, parent);
        root.SetActive(false);
        var container = root.AddComponent<MeshContainer>();
        var r1 = TrackContent.Surface(world, root.Transform, "r1", Model(name + "_r1", b =>
        {
            foreach (var (z0, z1) in road) b.Append(Mesh.Box, TrackContent.Cuboid(new(-HalfRoad, -0.2f, z0), new(HalfRoad, 0f, z1)), Color.White);
            if (name == "Seg_Lift") b.Append(Mesh.Box, RampSurface(-HalfRoad, HalfRoad), Color.White);
        }), pal.RoadSurfaces[0]);
        var r2 = TrackContent.Surface(world, root.Transform, "r2", Model(name + "_r2", b =>
        {
            foreach (var (z0, z1) in road)
            {
                b.Append(Mesh.Box, TrackContent.Cuboid(new(-EdgeOuter, -0.2f, z0), new(-HalfRoad, 0.01f, z1)), Color.White);
                b.Append(Mesh.Box, TrackContent.Cuboid(new(HalfRoad, -0.2f, z0), new(EdgeOuter, 0.01f, z1)), Color.White);
            }
        }), pal.RoadEdges[0]);
        container.Meshes = new MeshRenderer?[] { r1, r2 };

        var wayPoints = world.CreateObject("WayPoints", root.Transform);
        for (int i = 0; i < waypoints.Length; i++)
        {
            var wp = world.CreateObject("wp" + i, wayPoints.Transform);
            wp.Transform.LocalPosition = new Vector3(0f, waypoints[i].h + WpY, waypoints[i].z);
        }

        var batch = new StaticBatch(name);
        if (!batch.Cached)
            foreach (var (z0, z1) in road)
                for (float z = z0 + 1f; z < z1 - 1.6f; z += 3.5f)
                    batch.Box(TrackMat.Line, new Vector3(-0.07f, 0f, z), new Vector3(0.07f, 0.012f, z + 1.6f));
        return (root, batch);
    }

    // The lift segment's road surface on its ramp: a thin slab lying on the ramp's top.
    static Matrix4x4 RampSurface(float x0, float x1)
    {
        float rampLen = Length - LiftDeckEnd;
        float pitch = MathF.Atan2(LiftHeight, rampLen);
        float slope = MathF.Sqrt(rampLen * rampLen + LiftHeight * LiftHeight);
        return Matrix4x4.CreateScale(x1 - x0, 0.05f, slope) * Matrix4x4.CreateTranslation(0f, -0.02f, 0f)
            * Matrix4x4.CreateRotationX(pitch) * Matrix4x4.CreateTranslation((x0 + x1) * 0.5f, LiftHeight * 0.5f, (LiftDeckEnd + Length) * 0.5f);
    }

    /// <summary>Grass both sides of the road over [z0, z1], a few trees and bushes, and a ground collider under it.</summary>
    static void Land(World world, SceneObject root, StaticBatch b, float z0, float z1, int seed)
    {
        b.Box(TrackMat.Grass, new Vector3(-60f, -0.3f, z0), new Vector3(-EdgeOuter, -0.02f, z1));
        b.Box(TrackMat.Grass, new Vector3(EdgeOuter, -0.3f, z0), new Vector3(60f, -0.02f, z1));
        b.Box(TrackMat.GrassDark, new Vector3(-3.2f, -0.05f, z0), new Vector3(-EdgeOuter, 0f, z1));
        b.Box(TrackMat.GrassDark, new Vector3(EdgeOuter, -0.05f, z0), new Vector3(3.2f, 0f, z1));
        if (!b.Cached)
        {
            var rng = new Random(seed);
            int trees = Math.Max(1, (int)((z1 - z0) / 5f));
            for (int i = 0; i < trees; i++)
                for (int side = -1; side <= 1; side += 2)
                {
                    float x = side * (9f + (float)rng.NextDouble() * 25f), z = z0 + (i + (float)rng.NextDouble()) * (z1 - z0) / trees;
                    float k = 0.8f + (float)rng.NextDouble() * 0.5f;
                    b.Add(TrackMat.Trunk, LowPoly.Cylinder, new Vector3(x, 1.1f * k, z), new Vector3(0.35f, 2.2f, 0.35f) * k);
                    b.Add(rng.NextDouble() < 0.5 ? TrackMat.Leaves : TrackMat.Pine, LowPoly.Sphere, new Vector3(x, 2.9f * k, z), new Vector3(2.6f, 2.4f, 2.6f) * k);
                    float bx = side * (2.4f + (float)rng.NextDouble() * 0.6f);
                    b.Add(TrackMat.Bush, LowPoly.Sphere, new Vector3(bx, 0.12f, z), new Vector3(0.6f, 0.4f, 0.6f));
                }
        }
        GroundCollider(world, root, z0, z1);
    }

    static void GroundCollider(World world, SceneObject root, float z0, float z1)
    {
        var ground = world.CreateObject("Ground", root.Transform);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(120f, 1f, z1 - z0);
        box.Center = new Vector3(0f, -0.5f, (z0 + z1) * 0.5f);
    }

    /// <summary>Water across [z0, z1] with stone banks, a bed that catches what falls in, and a crash volume at the
    /// water line for a truck that ends up in it.</summary>
    static void River(World world, SceneObject root, StaticBatch b, float z0, float z1)
    {
        b.Box(TrackMat.Water, new Vector3(-60f, -0.75f, z0), new Vector3(60f, -0.6f, z1));
        b.Box(TrackMat.Stone, new Vector3(-60f, -0.9f, z0), new Vector3(60f, 0f, z0 + 0.25f));
        b.Box(TrackMat.Stone, new Vector3(-60f, -0.9f, z1 - 0.25f), new Vector3(60f, 0f, z1));
        var bed = world.CreateObject("RiverBed", root.Transform);
        var box = bed.AddComponent<BoxCollider>();
        box.Size = new Vector3(120f, 1f, z1 - z0);
        box.Center = new Vector3(0f, -2f, (z0 + z1) * 0.5f);
        var water = world.CreateObject("Water", root.Transform);
        water.Tag = "Fail";
        var trigger = water.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(2f * EdgeOuter + 2f, 0.6f, z1 - z0 - 0.6f);
        trigger.Center = new Vector3(0f, -1.1f, (z0 + z1) * 0.5f);
    }

    static SceneObject Trigger(World world, Transform parent, string name, string tag, Vector3 at, Vector3 size)
    {
        var o = world.CreateObject(name, parent);
        o.Tag = tag;
        o.Transform.LocalPosition = at;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return o;
    }

    static void Key(World world, Transform parent, Vector3 at)
    {
        var key = world.CreateObject("Key", parent);
        key.Tag = "Key";
        key.Transform.LocalPosition = at;
        var r = key.AddComponent<MeshRenderer>();
        r.Mesh = Model("Key", b =>
        {
            b.Append(LowPoly.RoundCylinder, Matrix4x4.CreateScale(0.5f, 0.1f, 0.5f) * Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0.3f, 0f), Color.White);
            b.Append(Mesh.Box, TrackContent.Cuboid(new(-0.05f, -0.45f, -0.04f), new(0.05f, 0.1f, 0.04f)), Color.White);
            b.Append(Mesh.Box, TrackContent.Cuboid(new(0.05f, -0.42f, -0.04f), new(0.22f, -0.32f, 0.04f)), Color.White);
            b.Append(Mesh.Box, TrackContent.Cuboid(new(0.05f, -0.24f, -0.04f), new(0.18f, -0.15f, 0.04f)), Color.White);
        });
        r.Material = KeyMaterial;
        var trigger = key.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.6f;
    }

    static readonly Material KeyMaterial = new("Key", Color.Hex("#9BE7FF")) { Gloss = 0.8f };

    static void Bag(World world, Transform parent, Vector3 at)
    {
        var bag = world.CreateObject("Bag", parent);
        bag.Tag = "Bag";
        bag.Transform.LocalPosition = at;
        var r = bag.AddComponent<MeshRenderer>();
        r.Mesh = Model("BonusBag", b =>
        {
            b.Append(LowPoly.Sphere, Matrix4x4.CreateScale(0.7f, 0.6f, 0.7f), TrackPalette.ColorOf(TrackMat.Hay));
            b.Append(LowPoly.Cylinder, Matrix4x4.CreateScale(0.25f, 0.2f, 0.25f) * Matrix4x4.CreateTranslation(0f, 0.35f, 0f), TrackPalette.ColorOf(TrackMat.Hay));
            b.Append(LowPoly.Cylinder, Matrix4x4.CreateScale(0.3f, 0.07f, 0.3f) * Matrix4x4.CreateTranslation(0f, 0.3f, 0f), TrackPalette.ColorOf(TrackMat.Trunk));
        });
        r.Material = BagMaterial;
        var trigger = bag.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.6f;
    }

    static readonly Material BagMaterial = new("Bag", Color.White);

    // ---- meshes -----------------------------------------------------------------------------------------------

    static readonly Dictionary<string, Mesh> s_models = new();

    /// <summary>A merged mesh, made once per process and shared by every build of the templates.</summary>
    internal static Mesh Model(string name, Action<MeshBuilder> fill)
    {
        lock (s_models)
        {
            if (s_models.TryGetValue(name, out Mesh? m)) return m;
            var b = new MeshBuilder();
            fill(b);
            m = b.Build(name);
            s_models.Add(name, m);
            return m;
        }
    }

    /// <summary>One vertex-coloured piece from its corners (boxes, cylinders) for a moving part's mesh.</summary>
    internal static void Piece(MeshBuilder b, Mesh mesh, Vector3 min, Vector3 max, TrackMat colour)
        => b.Append(mesh, TrackContent.Cuboid(min, max), TrackPalette.ColorOf(colour));

    static void Render(SceneObject o, TrackPalette pal, Mesh mesh)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = pal.Plain;
    }

    /// <summary>Scenery that can stand between the camera and the truck: an object of its own (never merged into the
    /// static batch) that fades while it covers the truck.</summary>
    internal static SceneObject Occluder(World world, Transform parent, TrackPalette pal, string name, Mesh mesh)
    {
        var o = world.CreateObject(name, parent);
        Render(o, pal, mesh);
        o.AddComponent<OccluderFade>();
        return o;
    }

    static void Complete(World world, SceneObject root, StaticBatch batch, TrackPalette pal) => batch.Emit(world, root.Transform, pal);
}
