/*
 * Plays whole attempts on the levels and checks what comes out: no faults, a score that is
 * positive and repeatable, hazards that can be reached, coins per vehicle set and a clear launch
 * on foot. The tests get their runs from LevelPlay by level, vehicle set and, where it matters,
 * charge. Sets count from 0 to VehicleSetCount - 1, and set 0 is going on foot.
 */
namespace Bonecrash.Game.Tests;

public class LevelPlayTests
{
    public static TheoryData<int, int> LevelsAndSets()
    {
        // Every level is paired with every set, one row each, so a failing case names the exact
        // pair.
        var rows = new TheoryData<int, int>();
        foreach (var level in LevelPlay.Levels)
        {
            for (var set = 0; set < LevelShell.VehicleSetCount; set++)
            {
                rows.Add(level, set);
            }
        }

        return rows;
    }

    public static TheoryData<int> Levels() => new(LevelPlay.Levels);

    [Theory]
    [MemberData(nameof(LevelsAndSets))]
    public void A_full_charge_attempt_runs_clean_scores_and_repeats_exactly(int level, int set)
    {
        var first = LevelPlay.Shared(level, set);
        Assert.Empty(first.Faults);
        Assert.Equal(SettingsKeys.Level(level), first.Result.Level);
        Assert.True(first.Result.Score > 0, first.Result.ToJson());
        Assert.True(first.Result.Bruises + first.Result.Fractures > 0, first.Result.ToJson());

        // The same level and set are played once more through Play. Comparing the JSON checks
        // every value it holds at once, so a dependence on real time or unseeded chance would show
        // as a difference.
        var again = LevelPlay.Play(level, set);
        Assert.Equal(first.Result.ToJson(), again.Result.ToJson());
    }

    [Fact]
    public void The_levels_give_different_scores_for_the_same_charge_and_seed()
    {
        var scores = LevelPlay.Levels.ToDictionary(l => l, l => LevelPlay.Shared(l, 0).Result.Score);
        Assert.True(scores.Values.Distinct().Count() == scores.Count, string.Join(", ", scores.Select(s => $"LVL{s.Key}={s.Value}")));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_kind_of_hazard_a_level_places_is_reached_at_some_charge_and_vehicle_set(int level)
    {
        var placed = LevelPlay.HazardsIn(level);
        Assert.NotEmpty(placed);
        // Hazards are pooled over both charges and all sets, so a kind has to be reached in just
        // one of the runs. Except then leaves the kinds that were placed but not reached; extra
        // names in the pool do not matter.
        var reached = new HashSet<string>();
        foreach (var charge in new[] { LevelPlay.FullCharge, LevelPlay.DefaultCharge })
        {
            for (var set = 0; set < LevelShell.VehicleSetCount; set++)
            {
                reached.UnionWith(LevelPlay.Shared(level, set, charge).Reached);
            }
        }

        Assert.Empty(placed.Except(reached));
    }

    /// <summary>
    /// Level 1 is put in front of LevelPlay.Levels, so the theories that use this data cover it as
    /// well.
    /// </summary>
    public static TheoryData<int> EveryLevel() => new([1, .. LevelPlay.Levels]);

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Every_vehicle_set_scores_at_a_weak_a_middle_and_a_full_charge(int level)
    {
        // Misses are collected and asserted once at the end, so one failure lists every set and
        // charge that scores nothing.
        var nothing = new List<string>();
        for (var set = 0; set < LevelShell.VehicleSetCount; set++)
        {
            foreach (var charge in new[] { 0.2f, 0.45f, LevelPlay.FullCharge })
            {
                if (LevelPlay.FirstScore(level, set, charge) <= 0)
                {
                    nothing.Add($"set {set} at {charge:0.##}");
                }
            }
        }

        Assert.True(nothing.Count == 0, $"LVL{level} scores nothing with " + string.Join(", ", nothing));
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Every_bought_vehicle_earns_at_least_as_many_coins_as_going_on_foot(int level)
    {
        // The prizes are summed over three charges, so a vehicle may earn less at one charge if
        // another makes up for it: 0 + 20 + 40 matches 10 + 20 + 30. A tie passes.
        int Coins(int set) => new[] { 0.2f, 0.45f, LevelPlay.FullCharge }.Sum(c => LevelPlay.Shared(level, set, c).Result.Prize);
        var onFoot = Coins(0);
        var poorer = new List<string>();
        for (var set = 1; set < LevelShell.VehicleSetCount; set++)
        {
            var coins = Coins(set);
            if (coins < onFoot)
            {
                poorer.Add($"set {set} earns {coins}");
            }
        }

        Assert.True(poorer.Count == 0, $"LVL{level} pays {onFoot} coins on foot over three charges, but " + string.Join(", ", poorer));
    }

    [Fact]
    public void A_launch_on_foot_clears_the_start_deck_at_every_charge()
    {
        var touched = new List<string>();
        foreach (var level in LevelPlay.Levels)
        {
            // The range starts at 0, a launch without any charge, and ends at the full charge.
            // Each run uses set 0, and a single contact with the deck puts it in Reached.
            foreach (var charge in new[] { 0f, 0.2f, LevelPlay.DefaultCharge, 0.45f, LevelPlay.FullCharge })
            {
                var run = LevelPlay.Shared(level, 0, charge);
                if (run.Reached.Contains(ObstaclesExtra.Deck))
                {
                    touched.Add($"LVL{level} at {charge:0.##}: {run.Result.ToJson()}");
                }
            }
        }

        Assert.True(touched.Count == 0, "the figure touched the start deck after the launch:\n" + string.Join("\n", touched));
    }
}
