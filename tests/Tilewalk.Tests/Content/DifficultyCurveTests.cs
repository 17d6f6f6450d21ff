using LevelForge;

namespace Tilewalk.Tests.Content;

public class DifficultyCurveTests
{
    /// <summary>Difficulties of a 300-level set: a climb of one per level, then a level run at 200, with one change planted.</summary>
    private static double[] Set(string kind)
    {
        var d = Enumerable.Range(0, 300).Select(i => i < DifficultyCurve.ClimbLength ? (double)i : 200).ToArray();
        switch (kind)
        {
            case "a level falls back in the climb":
                d[70] = 55; // five below the level it replaces in the window
                break;
            case "a level ties in the climb":
                d[70] = 60;
                break;
            case "the first level of the climb stands still":
                d[10] = d[0];
                break;
            case "a hard level leaves, 8 % fall":
                d[195] = 374; // the window with it averages 217.4, without it 200
                break;
            case "a hard level leaves, 11.5 % fall":
                d[195] = 460; // 226, then 200
                break;
            case "a long slide of 5 % a level":
                for (var i = 200; i < 300; i++) d[i] = 100;
                break;
        }
        return d;
    }

    [Theory]
    [InlineData("steady", null)]
    [InlineData("a level falls back in the climb", 70)]
    [InlineData("a level ties in the climb", 70)]
    [InlineData("the first level of the climb stands still", 10)]
    [InlineData("a hard level leaves, 8 % fall", null)]
    [InlineData("a hard level leaves, 11.5 % fall", 205)]
    [InlineData("a long slide of 5 % a level", null)]
    public void The_curve_rises_through_the_climb_and_then_falls_by_at_most_a_tenth(string kind, int? faultAt)
    {
        var faults = DifficultyCurve.Check(Set(kind));

        if (faultAt is null) Assert.Empty(faults);
        else Assert.Equal(faultAt, Assert.Single(faults).Template);
    }

    [Fact]
    public void A_fault_names_the_level_and_the_window()
    {
        var climb = DifficultyCurve.Check(Set("a level falls back in the climb")).Single();
        var after = DifficultyCurve.Check(Set("a hard level leaves, 11.5 % fall")).Single();

        Assert.Equal("template 70: level 71: the ten-level average difficulty (levels 62-71) goes from 64.5 to 64; " +
                     "through the first 150 levels it must rise", climb.ToString());
        Assert.Equal("template 205: level 206: the ten-level average difficulty (levels 197-206) falls from 226 to 200, " +
                     "11.5 %; at most 10 % is allowed", after.ToString());
    }

    [Fact]
    public void The_moving_average_starts_with_the_first_full_window()
    {
        var average = DifficultyCurve.MovingAverage(Enumerable.Range(0, 12).Select(i => (double)i).ToArray());

        Assert.All(average.Take(9), a => Assert.True(double.IsNaN(a)));
        Assert.Equal([4.5, 5.5, 6.5], average.Skip(9));
    }

    [Theory]
    [InlineData(5, 100.0, true)]
    [InlineData(60, 51.0, true)]   // the level leaving the window has 50
    [InlineData(60, 50.5, false)]  // above it, but not by the margin
    [InlineData(200, 25.0, true)]  // the window of 200s falls to 182.5: 8.75 %
    [InlineData(200, 15.0, false)] // 181.5: 9.25 %, inside the limit but not its margin
    public void The_generator_keeps_to_the_curve_with_room_to_spare(int index, double candidate, bool keeps)
    {
        var before = Set("steady").Take(index).ToArray();

        Assert.Equal(keeps, DifficultyCurve.Keeps(before, index, candidate, margin: 0.01));
    }

    [Fact]
    public void Difficulty_weighs_real_decisions_and_dead_ends()
    {
        var m = new Interest(Steps: 40, OpenSteps: 30, ChoiceSteps: 20, DeadEnds: 24, Runs: 8);

        Assert.Equal(20 + DifficultyCurve.DeadEndWeight * 3, DifficultyCurve.Of(m));
    }
}
