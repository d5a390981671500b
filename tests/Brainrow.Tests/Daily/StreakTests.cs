using Brainrow.Game.Daily;
using Brainrow.Game.Managers;

namespace Brainrow.Tests.Daily;

/// <summary>Streaks across missed days and a clock set back or forward.</summary>
public class StreakTests
{
    private static readonly DateOnly Day = new(2026, 12, 10);

    // Days played as offsets from the 10th, the clock's day as an offset, the current streak then.
    [Theory]
    [InlineData(new[] { -2, -1, 0 }, 0, 3)]        // played today
    [InlineData(new[] { -3, -2, -1 }, 0, 3)]       // today still open: yesterday's run stands
    [InlineData(new[] { -4, -3, -2 }, 0, 0)]       // yesterday missed: the streak is over
    [InlineData(new[] { -5, -4, -2, -1, 0 }, 0, 3)] // a missed day three days back ended the earlier run
    [InlineData(new[] { -1, 0, 5 }, 0, 2)]         // a day played while the clock was ahead does not count yet
    [InlineData(new[] { -1, 0, 5 }, 1, 2)]         // nor does it break the run when the clock is right again
    [InlineData(new int[0], 0, 0)]
    public void The_current_streak_is_the_run_ending_today_or_yesterday(int[] played, int today, int streak)
    {
        var results = new DailyResults();
        foreach (var d in played) results.Add(Day.AddDays(d));
        Assert.Equal(streak, results.CurrentStreak(Day.AddDays(today)));
    }

    [Fact]
    public void The_best_streak_is_the_longest_run_and_a_date_is_noted_once()
    {
        var results = new DailyResults();
        foreach (var d in new[] { 0, 1, 2, 4, 5, 6, 7, 9 }) Assert.True(results.Add(Day.AddDays(d)));
        Assert.False(results.Add(Day.AddDays(5)));
        Assert.Equal(4, results.BestStreak());
        Assert.Equal(8, results.days.Count);
    }

    [Fact]
    public void A_clock_moved_back_pays_no_second_reward_and_a_clock_moved_forward_breaks_no_streak()
    {
        using var game = DailyGame.Start(Day);
        Assert.Equal(5, game.Play());
        game.Today = Day.AddDays(1);
        Assert.Equal(5, game.Play());
        // Back to a day played already: the level plays, nothing is paid or noted again.
        game.Today = Day;
        Assert.Equal(0, game.Play());
        Assert.Equal(2, FirebaseManager.Instance.UsrData!.daily!.days.Count);
        // Forward four days and played there, then right again: the run of two stands and goes on.
        game.Today = Day.AddDays(5);
        Assert.Equal(5, game.Play());
        game.Today = Day.AddDays(2);
        Assert.Equal(2, DailyChallenge.CurrentStreak);
        Assert.Equal(5, game.Play());
        Assert.Equal(3, DailyChallenge.CurrentStreak);
        // A missed day ends it.
        game.Today = Day.AddDays(4);
        Assert.Equal(0, DailyChallenge.CurrentStreak);
    }

    [Fact]
    public void Every_seventh_day_of_a_streak_pays_the_larger_reward()
    {
        using var game = DailyGame.Start(Day);
        var results = new DailyResults();
        for (int d = -6; d < 0; d++) results.Add(Day.AddDays(d));
        FirebaseManager.Instance.UsrData!.daily = results;
        Assert.Equal(10, game.Play());
        game.Today = Day.AddDays(1);
        Assert.Equal(5, game.Play());
    }
}
