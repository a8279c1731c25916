namespace Hauler.Game;

/// <summary>
/// Playing a road of "MY ROADS": a run of its own (source "mine") on the road's line, with the cargo its proof carried,
/// its best kept in the road's own record in roads.json (<see cref="RoadStore.RecordBest"/>), never in the authored
/// levels' records; "levelnumber" stays where it was.
/// </summary>
public static class MyRoad
{
    /// <summary>The run that plays <paramref name="road"/>, or null when its line is unusable.</summary>
    public static OwnRun? RunOf(SavedRoad road)
    {
        if (RoadStore.ParseLine(road.Line) is not { } line) return null;
        return new OwnRun
        {
            Level = CargoLevel(line.Length), Line = line, Source = RoadSource.Mine, RecordKey = road.Name, Title = road.Name,
        };
    }

    /// <summary>The cargo a hand-laid road carries (in its proof and in play): that of the authored level whose recipe
    /// length is nearest the road's.</summary>
    public static int CargoLevel(int segments)
    {
        RoadRecipe best = RoadGrammar.All[0];
        foreach (RoadRecipe r in RoadGrammar.All)
            if (Math.Abs(r.Segments - segments) < Math.Abs(best.Segments - segments)) best = r;
        return best.Difficulty;
    }

    /// <summary>The record of the road a run of its own from "MY ROADS" plays, shaped as a level's; null for any other run.</summary>
    public static LevelRecord? RecordOf(Hauler.Engine.World world, OwnRun run)
        => run.Source == RoadSource.Mine && run.RecordKey is { } name && RoadStore.Of(world).Find(name) is { } r
            ? new LevelRecord { Stars = r.Stars, BestSeconds = r.BestSeconds }
            : null;
}
