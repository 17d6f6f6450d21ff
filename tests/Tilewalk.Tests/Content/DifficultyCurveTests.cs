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
            case "a single level eases in the climb":
                d[70] = 55; // below the level it replaces in the window, while the tens still rise
                break;
            case "a ten stands still in the climb":
                for (var i = 60; i < 70; i++) d[i] = i - 10; // levels 61-70 repeat levels 51-60
                break;
            case "the first ten after the lessons stands still":
                for (var i = 10; i < 20; i++) d[i] = i - 10;
                break;
            case "a hard level leaves, 8 % fall":
                d[195] = 374; // the window with it averages 217.4, without it 200
                break;
            case "a hard level leaves, 11.5 % fall":
                d[195] = 460; // 226, then 200
                break;
            case "a hard last level of the climb leaves at the first level after it":
                d[140] = 1000; // the window through level 150 averages 230.5, through level 151 150.5
                break;
            case "a long slide of 5 % a level":
                for (var i = 200; i < 300; i++) d[i] = 100;
                break;
        }
        return d;
    }

    [Theory]
    [InlineData("steady", null)]
    [InlineData("a single level eases in the climb", null)]
    [InlineData("a ten stands still in the climb", 69)]
    [InlineData("the first ten after the lessons stands still", 19)]
    [InlineData("a hard level leaves, 8 % fall", null)]
    [InlineData("a hard level leaves, 11.5 % fall", 205)]
    [InlineData("a hard last level of the climb leaves at the first level after it", 150)]
    [InlineData("a long slide of 5 % a level", null)]
    public void The_tens_rise_through_the_climb_and_the_average_never_falls_by_more_than_a_tenth(string kind, int? faultAt)
    {
        var faults = DifficultyCurve.Check(Set(kind));

        if (faultAt is null) Assert.Empty(faults);
        else Assert.Equal(faultAt, Assert.Single(faults).Template);
    }

    [Fact]
    public void A_fault_names_the_level_and_the_windows()
    {
        var climb = DifficultyCurve.Check(Set("a ten stands still in the climb")).Single();
        var after = DifficultyCurve.Check(Set("a hard level leaves, 11.5 % fall")).Single();

        Assert.Equal("template 69: level 70: the ten-level average difficulty (levels 61-70) is 54.5, not above the 54.5 " +
                     "of the ten before (levels 51-60); through the first 150 levels it must rise", climb.ToString());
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
    [InlineData(60, 11.5, true)]   // a flat climb of tens: the new ten sums 101.5 against 100
    [InlineData(60, 11.0, false)]  // 101: above, but not by the margin
    [InlineData(200, 25.0, true)]  // the window of 200s falls to 182.5: 8.75 %
    [InlineData(200, 15.0, false)] // 181.5: 9.25 %, inside the limit but not its margin
    public void The_generator_keeps_to_the_curve_with_room_to_spare(int index, double candidate, bool keeps)
    {
        var before = (index < DifficultyCurve.ClimbLength ? Enumerable.Repeat(10.0, index).ToArray() : Set("steady")).Take(index).ToArray();

        Assert.Equal(keeps, DifficultyCurve.Keeps(before, index, candidate, margin: 0.01));
    }
}
