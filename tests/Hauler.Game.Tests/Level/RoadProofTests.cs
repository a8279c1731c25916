using System.Numerics;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>Proof before play: a generated level the careful driver cannot complete is never offered.</summary>
public class RoadProofTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "hauler-proof-" + Guid.NewGuid().ToString("N"));

    public RoadProofTests()
    {
        TestGame.ResetProcess();
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        TestGame.ResetProcess();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Throws every animal in the trunk out sideways the moment the truck reaches it, however slowly it comes.</summary>
    public sealed class CargoFlinger : SceneScript
    {
        bool _flung;
        readonly List<RigidBody> _bodies = new();

        protected override void OnTriggerEnter(Collider other)
        {
            if (_flung || other.SceneObject.CompareTag("goods")) return;
            _flung = true;
            World.FindObjectsOfType(_bodies);
            foreach (RigidBody b in _bodies)
                if (b.SceneObject.CompareTag("goods")) b.Velocity = new Vector3(5f, 12f, -3f); // up, aside and left behind
        }
    }

    // The fixture: a plain road segment with the flinger across it, laid by the generator as a mild hazard. Appended to
    // the templates, so its index is the next free one.
    internal static void AddFlinger(LevelGenerator g)
    {
        SceneObject plain = g.LevelProps[TrackContent.Plain]!;
        SceneObject t = g.World.Instantiate(plain, plain.Transform.Parent);
        t.Name = "Seg_Flinger";
        SegmentInfo info = t.GetComponent<SegmentInfo>()!;
        info.Kind = SegmentKind.Hazard;
        info.Difficulty = 1;
        SceneObject bar = g.World.CreateObject("Flinger", t.Transform);
        bar.Transform.LocalPosition = new Vector3(0f, 1f, 8f);
        BoxCollider box = bar.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(6f, 3f, 1f);
        bar.AddComponent<CargoFlinger>();
        g.LevelProps = [.. g.LevelProps, t];
    }

    /// <summary>The proof's runs in this process, one at a time, on the real game scene with the fixture added.</summary>
    internal sealed class InProcessRunner(string dir) : IRoadRunner
    {
        public List<ProofPlay> Played { get; } = new();

        public IReadOnlyList<string> Validate(string table) => LevelCheck.Run(table, "proof", AddFlinger).Problems;

        public ProofOutcome Play(ProofPlay play)
        {
            Played.Add(play);
            TestGame.ResetProcess();
            string data = Path.Combine(dir, Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            GameBridge.ForcedLevel = play.Level;
            var host = new GameHost(new WorldOptions { DataFolder = data, Seed = play.Seed }, GameBridge.Register);
            host.World.Resources.Override(GameBridge.TableResource, play.Table);
            RunObserver observer = RunObserver.Attach(host.World);
            var trace = new List<TracePoint>();
            if (play.Trace) observer.Sampled = s => trace.Add(new TracePoint(s.Z, s.Speed, s.Aboard));
            Assert.True(DriverStyles.TryParse(play.Driver, out DriverPlan plan), play.Driver);
            var pilot = new Autopilot(host.World, plan);
            host.Load(GameScene.Index);
            AddFlinger(LevelGenerator.instance!);
            for (int frame = 0; frame < 60 * 300 && observer.Results.Count == 0; frame++)
            {
                pilot.BeforeTick();
                host.Step();
            }
            if (observer.Results.Count == 0) return new ProofOutcome("none", 0, 0, 300, "no result within 300 s");
            RunResult r = observer.Results[0];
            double z = CameraSwitch.instance!.CAR!.Transform.GetChild(0).Position.Z;
            return new ProofOutcome(r.Complete ? "complete" : "failed", r.Delivered, r.Lost, r.Seconds, Z: z, Trace: play.Trace ? trace : null);
        }
    }

    [Fact]
    public void ALevelTheCarefulDriverCannotComplete_IsDropped_AndTheNextSeedOffered()
    {
        SegmentCatalogue catalogue;
        int flinger;
        using (TestGame g = TestGame.Start())
        {
            AddFlinger(g.Generator!);
            flinger = g.Generator!.LevelProps.Length - 1;
            // Difficulty 1 lays one mild hazard: the speed bumps or the flinger.
            catalogue = new SegmentCatalogue(SegmentCatalogue.From(g.Generator.LevelProps).Entries
                .Where(e => e.Kind != SegmentKind.Hazard || e.Index == HazardContent.SpeedBumps || e.Index == flinger));
        }
        var runner = new InProcessRunner(_dir);
        var plan = new ProofPlan(new[] { 1, 2, 3 }, new[] { "hold" }, new[] { 1 });
        var verdicts = new List<ProofVerdict>();

        // A seed whose level holds the flinger, followed by one whose level holds the bumps.
        bool Flings(int seed) => RoadGenerator.Generate(catalogue, seed, 1).Contains(flinger);
        int first = Enumerable.Range(1, 100).First(s => Flings(s) && !Flings(s + 1));

        List<ProofVerdict> offered = RoadProver.Search(catalogue, first, 1, 1, runner, jobs: 1, plan, verdicts.Add, seedLimit: 6);

        string seen = string.Join(" | ", verdicts.Select(v => v.TableLine + " " + v.Reason));
        ProofVerdict dropped = verdicts[0];
        Assert.True(dropped.Row.Contains(flinger) && !dropped.Proven, $"the first seed's level should hold the flinger and be dropped: {seen}");
        Assert.StartsWith("careful, seed 1: failed", dropped.Reason, StringComparison.Ordinal);
        ProofVerdict level = Assert.Single(offered);
        Assert.DoesNotContain(flinger, level.Row);
        Assert.Equal(dropped.Seed + 1, level.Seed);
        Assert.Equal(3, level.Figures!.CarefulClean);
        // The flinger's level stopped at the careful driver: its naive players never ran.
        Assert.DoesNotContain(runner.Played, p => p.Driver == "hold" && p.Table.Contains("," + flinger + ",", StringComparison.Ordinal));
    }
}
