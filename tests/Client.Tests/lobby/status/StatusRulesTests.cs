/*
 * Pins the rules behind the ban dialog and the update prompt, calling BanTime and VersionCheck
 * directly with fixed values, so no clock or backend is involved.
 */
using Project.Scripts.Status;
using Project.Scripts.Update;

namespace Client.Tests.Lobby;

public class StatusRulesTests
{
    /// <summary>
    /// The 30 seconds added to each span never show: a span of zero days, hours and minutes gives
    /// an empty text. Each part ends in a space, and days are not gathered into months.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 5, "2 روز 5 دقیقه ")]
    [InlineData(0, 3, 0, "3 ساعت ")]
    [InlineData(1, 23, 59, "1 روز 23 ساعت 59 دقیقه ")]
    [InlineData(0, 0, 0, "")]
    [InlineData(40, 0, 0, "40 روز ")]
    public void Ban_text_shows_only_the_parts_that_are_not_zero(int days, int hours, int minutes, string text) =>
        Assert.Equal(text, BanTime.RemainingText(new TimeSpan(days, hours, minutes, 30)));

    [Fact]
    public void Ban_end_is_read_from_seconds_since_1970()
    {
        var now = new DateTime(2026, 12, 22, 20, 0, 0);
        // The end lies two days and five minutes after now, so a ban checked at now is active and
        // one checked three days later is over.
        var end = (int)(now.AddDays(2).AddMinutes(5) - new DateTime(1970, 1, 1)).TotalSeconds;

        Assert.Equal(end, BanTime.Parse(end.ToString()));
        Assert.True(BanTime.IsActive(end, now));
        Assert.False(BanTime.IsActive(end, now.AddDays(3)));
        Assert.Equal("2 روز 5 دقیقه ", BanTime.RemainingText(BanTime.Remaining(end, now)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("soon")]
    [InlineData("1.5")]
    public void No_ban_without_a_whole_number(string? banDate) => Assert.Null(BanTime.Parse(banDate));

    /// <summary>
    /// Pieces are compared as numbers from the left, and the first difference decides: for 1.10.0
    /// against 1.9.5 the walk stops at 10 over 9. If either side has too few pieces or one that is
    /// not a number, there is no prompt.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.4", true)]
    [InlineData("1.2.3", "1.3.0", true)]
    [InlineData("1.2.3", "2.0.0", true)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("1.2.4", "1.2.3", false)]
    [InlineData("1.10.0", "1.9.5", false)]  // a larger piece of the client's ends the walk
    [InlineData("2.0.0", "1.9.9", false)]
    [InlineData("1.3.0", "1.2.9", false)]
    [InlineData("1.2.3", "1.2.3.9", false)] // only three pieces are read
    [InlineData("1.2", "1.3.0", false)]     // fewer than three pieces never prompt
    [InlineData("1.2.3", "1.3", false)]
    [InlineData("1.2.3", "", false)]
    [InlineData("1.2.3", null, false)]
    [InlineData("1.2.3", "1.3.x", false)]
    [InlineData("1.0.0-beta", "1.0.1", false)]
    public void Version_table(string client, string? backend, bool prompts) =>
        Assert.Equal(prompts, VersionCheck.NeedsUpdate(client, backend));
}
