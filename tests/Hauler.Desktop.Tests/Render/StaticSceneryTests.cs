using System.Numerics;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Desktop.Render;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Desktop.Tests;

/// <summary>
/// Static batching on the real game scene (level 10, headless): the scenery is merged once the level stands, and a
/// merged object the game switches off, moves, fades or repaints leaves its batch at once and is drawn on its own.
/// </summary>
public sealed class StaticSceneryTests : IDisposable
{
    readonly string _data = HaulerProcess.TempDir("scenery");
    readonly GameHost _host;
    readonly StaticScenery _scenery = new();

    public StaticSceneryTests()
    {
        GameStatics.Reset();
        GameBridge.ForcedLevel = 10;
        _host = new GameHost(GameBridge.CreateWorld(new WorldOptions { DataFolder = _data, Seed = 7 }));
        _host.Load(0);
        Assert.True(_host.RunUntil(() => GameBridge.PlayOffered(_host.World), 40f), "play was never offered on level 10");
        _scenery.Update(_host.World);
    }

    public void Dispose()
    {
        _host.Dispose();
        GameStatics.Reset();
        GameBridge.ForcedLevel = null;
    }

    IEnumerable<MeshRenderer> Renderers => RenderRegistry.Of(_host.World).Renderers;

    int MergedVertices => _scenery.Batches.Where(static b => !b.Casters).Sum(static b => b.Mesh.VertexCount);

    /// <summary>A merged segment: the object whose children are the segment's merged static renderers.</summary>
    SceneObject MergedSegment() =>
        Renderers.First(r => r.Static && StaticScenery.State(r).Merged && r.Transform.Parent is not null).Transform.Parent!.SceneObject;

    [Fact]
    public void LevelScenery_IsMergedIntoFewBatches_AndStaysMerged()
    {
        int statics = Renderers.Count(static r => r.Static);
        Assert.True(statics > 20, $"level 10 should have many static renderers, found {statics}");
        Assert.Equal(statics, _scenery.MemberCount);
        Assert.All(Renderers.Where(static r => r.Static), r => Assert.True(StaticScenery.State(r).Merged, $"{r.SceneObject.Name} is not merged"));
        Assert.True(_scenery.Batches.Count < statics, $"{statics} renderers should merge into fewer batches, got {_scenery.Batches.Count}");
        Assert.Equal(Renderers.Where(static r => r.Static).Sum(static r => r.Mesh!.VertexCount), MergedVertices);

        // Driving on does not move, switch or repaint the scenery: nothing is merged again.
        int merges = _scenery.Merges;
        GameBridge.SetDrivePressed(_host.World, true);
        for (int i = 0; i < 300; i++)
        {
            _host.Step();
            _scenery.Update(_host.World);
        }
        Assert.Equal(merges, _scenery.Merges);
        Assert.Equal(0, _scenery.ExcludedCount);
    }

    [Theory]
    [InlineData("switched off and on")]
    [InlineData("moved")]
    [InlineData("repainted")]
    [InlineData("faded")]
    public void ChangedObject_LeavesItsBatch_AndIsDrawnOnItsOwn(string change)
    {
        SceneObject segment = MergedSegment();
        MeshRenderer[] own = segment.GetComponentsInChildren<MeshRenderer>(includeInactive: false).Where(static r => r.Static).ToArray();
        int ownVertices = own.Sum(static r => r.Mesh!.VertexCount);
        int before = MergedVertices;
        Action undo = static () => { };

        switch (change)
        {
            case "switched off and on":
                segment.SetActive(false);
                _scenery.Update(_host.World);
                Assert.Equal(before - ownVertices, MergedVertices);
                Assert.All(own, r => Assert.False(r.IsActiveAndEnabled));
                segment.SetActive(true);
                break;
            case "moved":
                segment.Transform.Position += new Vector3(0f, 0f, 3f);
                break;
            case "faded": // as an occluder fades while it hides the truck
                foreach (MeshRenderer r in own) r.Fade = 0.5f;
                break;
            case "repainted":
                Material mat = own[0].Material!;
                Color was = mat.Color;
                mat.Color = new Color(1f, 0f, 1f);
                undo = () => mat.Color = was; // materials are shared by every later test's scene
                // Every renderer sharing the material leaves its batch, not only this segment's.
                own = Renderers.Where(r => r.Static && ReferenceEquals(r.Material, mat)).ToArray();
                ownVertices = own.Sum(static r => r.Mesh!.VertexCount);
                break;
        }
        _scenery.Update(_host.World);
        try
        {
            AssertTakenOut(own, before - ownVertices, change);
        }
        finally { undo(); }
    }

    void AssertTakenOut(MeshRenderer[] own, int expectedVertices, string change)
    {
        Assert.Equal(expectedVertices, MergedVertices);
        Assert.All(own, r =>
        {
            Assert.True(r.IsActiveAndEnabled, $"{r.SceneObject.Name} should be showing");
            Assert.False(StaticScenery.State(r).Merged, $"{r.SceneObject.Name} should be drawn on its own after being {change}");
        });
        // Taken out for good: the next updates leave it alone and merge nothing again.
        int merges = _scenery.Merges;
        _host.Step(5);
        _scenery.Update(_host.World);
        Assert.Equal(merges, _scenery.Merges);
    }

    [Fact]
    public void StaticObjectAddedLater_JoinsTheBatchOfItsStretch()
    {
        int before = MergedVertices;
        SceneObject post = _host.World.CreateObject("LatePost");
        post.Transform.Position = new Vector3(6f, 0f, 30f);
        MeshRenderer r = post.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.Material = new Material("Late", new Color(0.2f, 0.4f, 0.9f));
        r.Static = true;

        Assert.True(_scenery.Update(_host.World), "the new static renderer should be merged");
        Assert.True(StaticScenery.State(r).Merged);
        Assert.Equal(before + Mesh.Box.VertexCount, MergedVertices);
    }
}
