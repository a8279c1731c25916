using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content.Host;

/// <summary>
/// A fingerprint of the simulated state: two runs that did the same thing end with the same hash, and a run that
/// drove differently (even by one frame's input) almost surely does not. Covers the bodies of the vehicle (truck,
/// axles, the cargo riding under it) by pose and velocity rounded to 1e-4, the game's shared counters and flags,
/// the screen shown, the stored progress and the frame number. Nothing drawn only (particles, tweened UI) is in it.
/// </summary>
public static class StateHash
{
    const double Grain = 1e4; // 1e-4 m, m/s, rad/s

    /// <summary>16 lowercase hex digits.</summary>
    public static string Of(World world)
    {
        using var h = new Writer();
        h.Long(world.Time.FrameCount);
        h.Int(GameView.ShownScreen(world));

        // Stored progress; the store keeps its keys in ordinal order.
        h.Int(world.Prefs.All.Count);
        foreach ((string key, int value) in world.Prefs.All) { h.Text(key); h.Int(value); }

        // The game's process-wide counters and flags that the list marks as covered.
        foreach (GameStatics.Entry e in GameStatics.Entries)
        {
            if (!e.Hashed) continue;
            switch (e.Read())
            {
                case int i: h.Int(i); break;
                case bool b: h.Bool(b); break;
                default: throw new InvalidOperationException($"the state hash has no encoding for {e.Name}");
            }
        }
        GameManager? gm = GameView.Scene(world);
        h.Bool(gm?.StartGame ?? false);
        h.Int(gm?.BoardedCount ?? 0);

        // Hierarchy order is fixed by the scene's build, so the walk is the same in every run.
        SceneObject? car = GameView.Control(world)?.CAR;
        var bodies = new List<RigidBody>();
        car?.GetComponentsInChildren(bodies, includeInactive: true);
        h.Int(bodies.Count);
        foreach (RigidBody rb in bodies)
        {
            h.Bool(rb.SceneObject.ActiveInHierarchy);
            h.Vector(rb.Position);
            Quaternion q = rb.Rotation;
            if (q.W < 0f) q = -q; // q and −q are the same rotation
            h.Vector(new Vector3(q.X, q.Y, q.Z));
            h.Float(q.W);
            h.Vector(rb.Velocity);
            h.Vector(rb.AngularVelocity);
        }
        return h.Finish();
    }

    sealed class Writer : IDisposable
    {
        readonly MemoryStream _bytes = new();
        readonly byte[] _buf = new byte[8];

        public void Long(long v) { BinaryPrimitives.WriteInt64LittleEndian(_buf, v); _bytes.Write(_buf, 0, 8); }
        public void Int(int v) => Long(v);
        public void Bool(bool v) => Long(v ? 1 : 0);
        // NaN and infinities (a truck fallen out of the world) get fixed codes rather than an undefined cast.
        public void Float(float v) => Long(float.IsNaN(v) ? long.MinValue : (long)Math.Round(Math.Clamp(v * Grain, -1e18, 1e18)));
        public void Vector(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }
        public void Text(string s) { Int(s.Length); foreach (char c in s) Long(c); }

        public string Finish() => Convert.ToHexStringLower(SHA256.HashData(_bytes.ToArray()), 0, 8);

        public void Dispose() => _bytes.Dispose();
    }
}
