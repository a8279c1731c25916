using System.Reflection;
using System.Runtime.CompilerServices;
using Hauler.Content.Host;
using Hauler.Engine;

namespace Hauler.Game.Tests;

/// <summary>One list of the game's process-wide statics serves the reset between games and the state hash: nothing
/// the game keeps process-wide is missing from it, a reset brings every entry back, and the hash covers exactly the
/// entries marked so.</summary>
public class ProcessStateTests
{
    static (Type Type, MemberInfo Member)? Find(string name)
    {
        int dot = name.IndexOf('.');
        Type? t = typeof(GameManager).Assembly.GetTypes().FirstOrDefault(x => x.Name == name[..dot]);
        MemberInfo? m = t?.GetMember(name[(dot + 1)..], BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static).FirstOrDefault();
        return t is null || m is null ? null : (t, m);
    }

    [Fact]
    public void EveryMutableStaticOfTheGame_IsOnTheList()
    {
        var listed = GameStatics.Entries.Select(static e => e.Name).ToHashSet();
        var found = new HashSet<string>();
        foreach (Type t in typeof(GameManager).Assembly.GetTypes())
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
            foreach (FieldInfo f in t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                // An auto-property's backing field is listed under the property's name.
                string member = f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name;
                if (f.Name.StartsWith("<>", StringComparison.Ordinal)) continue; // lambda caches
                found.Add($"{t.Name}.{member}");
            }
        }
        Assert.Empty(found.Except(listed).Except(Stateless));
        Assert.Empty(listed.Except(found)); // every entry names a static the game has
    }

    // A cache of a delegate without state: any run may reuse it.
    static readonly HashSet<string> Stateless = ["FacebookAnalyticsHandler_Quillon.s_initCallback"];

    [Fact]
    public void Reset_BringsEveryEntryBackToAFreshProcess()
    {
        TestGame.ResetProcess();
        object?[] fresh = GameStatics.Entries.Select(static e => e.Read()).ToArray();
        using (TestGame g = TestGame.Start(level: 2))
        {
            g.DriveHeld(3);
            GameConstants.LevelCoins = 7;
            GameConstants.matindex = "other";
            GameConstants.gameMusicStatus = false;
            Assert.NotEqual(fresh, GameStatics.Entries.Select(static e => e.Read()).ToArray());
        }
        Assert.Equal(fresh, GameStatics.Entries.Select(static e => e.Read()).ToArray());
    }

    [Fact]
    public void StateHash_CoversTheMarkedEntries_AndOnlyThose()
    {
        using TestGame g = TestGame.Start(level: 1);
        g.RunUntilPlayOffered();
        string before = StateHash.Of(g.World);
        foreach (GameStatics.Entry e in GameStatics.Entries.Where(static e => e.Read() is int or bool))
        {
            var field = (FieldInfo)Find(e.Name)!.Value.Member;
            object was = field.GetValue(null)!;
            field.SetValue(null, was is int i ? i + 1 : !(bool)was);
            string changed = StateHash.Of(g.World);
            field.SetValue(null, was);

            if (e.Hashed) Assert.True(changed != before, $"{e.Name} is marked hashed but the hash does not see it");
            else Assert.True(changed == before, $"{e.Name} is not marked hashed but changes the hash");
        }
        Assert.Contains(GameStatics.Entries, static e => e.Name == "CameraSwitch.IsGameStartedForExit" && !e.Hashed);
    }
}
