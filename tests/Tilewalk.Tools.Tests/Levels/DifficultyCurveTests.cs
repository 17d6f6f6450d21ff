/*
 * Checks the difficulty rules on made-up number series instead of real levels, so that each
 * expected fault can be worked out by hand. Set and Thinking build a steady series and plant one
 * named change in it; the theories pass the result to DifficultyCurve.Check or CheckThinking and
 * compare the template index at fault. Further tests pin the fault texts, the moving average, the
 * bands and Keeps, which judges one candidate value before it joins the series. Indexes count from
 * 0 and levels from 1, so template 69 is level 70.
 */
using LevelForge;

namespace Tilewalk.Tools.Tests.Levels;

public class DifficultyCurveTests
{
    /// <summary>Difficulties of a 300-level set: a climb of one per level, then a level run at 200, with one change planted.</summary>
    private static double[] Set(string kind)
    {
        var d = Enumerable.Range(0, 300).Select(i => i < DifficultyCurve.ClimbLength ? (double)i : 200).ToArray();
        // A kind without a case, such as "steady", returns the series unchanged, so the strings
        // here must match those in the test data exactly.
        switch (kind)
        {
            case "a single level eases in the climb":
                // The window ending here drops 60 and gains 55, going from 64.5 to 64. The ten of
                // levels 71-80 still averages 73, above the 64.5 before it.
                d[70] = 55; // below the level it replaces in the window, while the tens still rise
                break;
            case "a ten stands still in the climb":
                for (var i = 60; i < 70; i++) d[i] = i - 10; // levels 61-70 repeat levels 51-60
                break;
            case "the first ten after the lessons stands still":
                // Both tens average 4.5. The fault falls on index 19, the first place where two
                // full tens can be compared.
                for (var i = 10; i < 20; i++) d[i] = i - 10;
                break;
            case "a hard level leaves, 8 % fall":
                // The fall comes when the level drops out of the window, ten places later at index
                // 205: from 217.4 to 200 is 8 %.
                d[195] = 374; // the window with it averages 217.4, without it 200
                break;
            case "a hard level leaves, 11.5 % fall":
                d[195] = 460; // 226, then 200
                break;
            case "a hard last level of the climb leaves at the first level after it":
                d[140] = 1000; // the window through level 150 averages 230.5, through level 151 150.5
                break;
            case "a slide of 5 % a level that stays above the floor":
                // Each level takes 5 points off the window, from 200 down to 150. The steepest
                // step, 155 to 150, is 3.2 %, and 150 stays above the floor of 115.6.
                for (var i = 200; i < 300; i++) d[i] = 150;
                break;
            case "a long slide of 5 % a level to below the floor":
                // The window loses 10 points a level, at most 9.1 % in one step, so the limit on a
                // single fall is not broken. It reads 120 at index 207 and 110 at index 208, the
                // first value under the floor.
                for (var i = 200; i < 300; i++) d[i] = 100; // the climb ended on 144.5: the floor is 115.6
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
    [InlineData("a slide of 5 % a level that stays above the floor", null)]
    [InlineData("a long slide of 5 % a level to below the floor", 208)]
    public void The_tens_rise_through_the_climb_and_the_average_never_falls_by_more_than_a_tenth_nor_far_below_the_climbs_end(string kind, int? faultAt)
    {
        var faults = DifficultyCurve.Check(Set(kind));

        // Distinct lets two rules fault the same level: at index 150 the average drops by 34.7 %
        // and also lands under 80 % of 230.5. Single then fails if a second level is named.
        // Windows that stay under the floor after the first must therefore bring no further fault.
        if (faultAt is null) Assert.Empty(faults);
        else Assert.Equal(faultAt, faults.Select(f => f.Template).Distinct().Single());
    }

    [Fact]
    public void A_fault_names_the_level_and_the_windows()
    {
        var climb = DifficultyCurve.Check(Set("a ten stands still in the climb")).Single();
        var after = DifficultyCurve.Check(Set("a hard level leaves, 11.5 % fall")).Single();
        var lull = DifficultyCurve.Check(Set("a long slide of 5 % a level to below the floor")).Single();

        Assert.Equal("template 69: level 70: the ten-level average difficulty (levels 61-70) is 54.5, not above the 54.5 " +
                     "of the ten before (levels 51-60); through the first 150 levels it must rise", climb.ToString());
        Assert.Equal("template 205: level 206: the ten-level average difficulty (levels 197-206) falls from 226 to 200, " +
                     "11.5 %; at most 10 % is allowed", after.ToString());
        Assert.Equal("template 208: level 209: the ten-level average difficulty (levels 200-209) is 110, below 80 % of the " +
                     "144.5 the climb ended on (levels 141-150); after the climb a breather stays short", lull.ToString());
    }

    /// <summary>Thinking of a 480-level set: 10 through the climb, then bands of 100 at 10, 11 and 12 and a last 30 at 13, with one change planted.</summary>
    private static double[] Thinking(string kind)
    {
        // The division is between integers, so it steps once per hundred: index 249 gives 10, 250
        // gives 11 and 450 gives 13. The first band equals the climb's 10 without fault, as only
        // later bands must exceed the one before.
        var t = Enumerable.Range(0, 480).Select(i => i < DifficultyCurve.ClimbLength ? 10.0 : 10 + (i - DifficultyCurve.ClimbLength) / 100).ToArray();
        switch (kind)
        {
            case "waves inside the bands":
                // Each run of six adds up to zero (2 x -3 + 4 x 1.5). A hundred is not a whole
                // number of sixes, so the band means shift by up to 0.06, far less than the step
                // of 1 between bands.
                for (var i = DifficultyCurve.ClimbLength; i < t.Length; i++) t[i] += i % 6 < 2 ? -3 : 1.5; // breathers and wave tops, the same mean
                break;
            case "a band stands still":
                for (var i = 350; i < 450; i++) t[i] = 11; // levels 351-450 ask what 251-350 did
                break;
            case "the short last band asks less":
                for (var i = 450; i < 480; i++) t[i] = 11.9;
                break;
            case "the ten after the climb ask four fifths":
                // Exactly 80 % of the 10 before it, which still passes; 7.9 in the next case does
                // not.
                for (var i = 150; i < 160; i++) t[i] = 8;
                break;
            case "the ten after the climb drop below four fifths":
                for (var i = 150; i < 160; i++) t[i] = 7.9;
                break;
        }
        return t;
    }

    [Theory]
    [InlineData("steady", null)]
    [InlineData("waves inside the bands", null)]
    [InlineData("a band stands still", 350)]
    [InlineData("the short last band asks less", 450)]
    [InlineData("the ten after the climb ask four fifths", null)]
    [InlineData("the ten after the climb drop below four fifths", 150)]
    public void After_the_climb_every_band_of_a_hundred_asks_more_thought_and_the_handover_does_not_drop(string kind, int? faultAt)
    {
        var faults = DifficultyCurve.CheckThinking(Thinking(kind));

        // An empty list gives null, which matches the rows without a fault, and more than one
        // fault makes SingleOrDefault throw.
        Assert.Equal(faultAt, faults.Select(f => f.Template).SingleOrDefault());
    }

    [Fact]
    public void A_thinking_fault_names_the_bands()
    {
        var band = DifficultyCurve.CheckThinking(Thinking("a band stands still")).Single();
        var drop = DifficultyCurve.CheckThinking(Thinking("the ten after the climb drop below four fifths")).Single();

        Assert.Equal("template 350: level 351: levels 351-450 ask a mean thinking of 11, not above the 11 of levels 251-350; after the climb every band of 100 must ask more", band.ToString());
        Assert.Equal("template 150: level 151: levels 151-160 ask a mean thinking of 7.9, under 80 % of the 10 of levels 141-150; the climb's end must not drop", drop.ToString());
        // Bands are pairs of first and last index, both included. The climb is the first band, and
        // the 30 levels left at the end form a short one.
        Assert.Equal([(0, 149), (150, 249), (250, 349), (350, 449), (450, 479)], DifficultyCurve.Bands(480));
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
        // Keeps sees only the levels before the candidate. Index 5 has no full window yet, so even
        // a wild value passes. The margin of 0.01 tightens each limit by one point: a ten must
        // exceed 101 % of the one before, and a fall may be at most 9 %.
        var before = (index < DifficultyCurve.ClimbLength ? Enumerable.Repeat(10.0, index).ToArray() : Set("steady")).Take(index).ToArray();

        Assert.Equal(keeps, DifficultyCurve.Keeps(before, index, candidate, margin: 0.01));
    }

    [Theory]
    [InlineData(95.0, true)]  // the window sums 1175, above 81 % of the climb's last 1445
    [InlineData(80.0, false)] // 1160: a fall of 3.3 % that the tenth allows, but under the floor
    public void After_the_climb_the_generator_keeps_above_the_floor(double candidate, bool keeps)
    {
        // The run after the climb sits at 120 rather than 200 to bring the window near the floor.
        // With the margin the floor is 81 % of 1445, or 1170.45, between the two sums 1080 + 95
        // and 1080 + 80.
        var before = Enumerable.Range(0, 200).Select(i => i < DifficultyCurve.ClimbLength ? (double)i : 120).ToArray();

        Assert.Equal(keeps, DifficultyCurve.Keeps(before, 200, candidate, margin: 0.01));
    }
}
