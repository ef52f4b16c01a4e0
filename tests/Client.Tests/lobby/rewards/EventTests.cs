/*
 * Checks free-play windows that start at 13:00 and 21:00, in three layers: the time arithmetic of
 * Manager, the fire time of a single reminder, and the lobby card with its scheduled reminders.
 * The first two call the code directly with a given time of day. The last builds a whole lobby,
 * where the settable wall clock and the host's frame clock move separately.
 */
using Mafia.Ui;
using Project.Scripts.Event;
using Project.Scripts.Notification;
using Answer = Mafia.Testing.LoopbackHttpServer.Answer;
using Reminders = Project.Scripts.Notification.Notification;

namespace Client.Tests.Lobby;

/// <summary>The free-play windows, the lobby's event card and the reminders before each window.</summary>
public sealed class EventTests
{
    /// <summary>
    /// The end of a window is inclusive: 14:00:00 is still active with nothing left. While a window
    /// runs, the next window is the running one, yet the remaining time points past it, so 21:30
    /// gives 21 and 15:30 (to 13:00 tomorrow). The countdown puts seconds first.
    /// </summary>
    [Theory]
    // now, active, remaining until the next start, left of the window, next window's start hour, countdown
    [InlineData("21:30:00", true, "15:30:00", "00:30:00", 21, "زمان باقی مانده : \n00 : 30")]
    [InlineData("22:30:00", false, "14:30:00", "00:00:00", 13, "شروع از : \n00 : 30 : 14")]
    [InlineData("12:59:30", false, "00:00:30", "00:00:00", 13, "شروع از : \n30 : 00 : 00")]
    [InlineData("14:00:00", true, "07:00:00", "00:00:00", 21, "زمان باقی مانده : \n00 : 00")]
    public void The_windows_answer_the_lobby_s_four_questions(string at, bool active, string remaining, string left, int nextStart, string countdown)
    {
        var now = TimeSpan.Parse(at);
        Assert.Equal(active, Manager.EventActive(now));
        Assert.Equal(TimeSpan.Parse(remaining), Manager.GetRemainingTimes(now));
        Assert.Equal(TimeSpan.Parse(left), Manager.GetChallengeRemainingTime(now));
        Assert.Equal(nextStart, Manager.GetNextEventTime(now).startTime.Hours);
        Assert.Equal(countdown, EventCard.Countdown(now));
    }

    [Theory]
    [InlineData("20:57:59", "2026-12-22 20:58")]
    [InlineData("20:58:00", "2026-12-23 20:58")]
    public void A_reminder_fires_today_if_still_ahead_else_tomorrow_at_the_same_time(string at, string fires)
    {
        // A reminder due at this very second counts as past, so 20:58:00 already moves to the next
        // day.
        var time = new SettableTime { Now = DateTimeOffset.Parse("2026-12-22T" + at + "Z") };
        Assert.Equal(DateTimeOffset.Parse(fires + "Z"), new Reminders(new LoggedNotifications(), time).FireTime(20, 58));
    }

    [Fact]
    public void The_lobby_card_names_the_next_window_counts_down_each_second_and_schedules_both_reminders_again()
    {
        using var lobby = new LobbyHost(_ => Answer.Text(404, ""));
        lobby.Time.Now = DateTimeOffset.Parse("2026-12-22T22:30:00Z");
        lobby.Store.SetInt("Id", 7);
        lobby.Store.SetString("Name", "سارا");
        lobby.LoadMenu();
        lobby.Host.Frame();

        Assert.Equal("از ساعت 13 تا 14 رایگان بازی کن و جم  پارو کن", lobby.Host.Get<TextView>("eventTime").Text);
        Assert.Equal("شروع از : \n00 : 30 : 14", lobby.Host.Get<TextView>("countdown").Text);
        // The card reads the wall clock, and the frame run merely triggers its refresh: 14:30:00
        // less five seconds is 14:29:55.
        lobby.Time.Now = lobby.Time.Now.AddSeconds(5);
        lobby.Host.Run(1.05);
        Assert.Equal("شروع از : \n55 : 29 : 14", lobby.Host.Get<TextView>("countdown").Text);

        Assert.Equal([1000, 1002], lobby.Notifications.Scheduled.Select(n => n.Id));
        Assert.All(lobby.Notifications.Scheduled, n => Assert.Equal((Reminders.Title, Reminders.ChannelId, TimeSpan.FromDays(1)), (n.Title, n.Channel, n.Repeat)));
        Assert.Equal(DateTimeOffset.Parse("2026-12-23T20:58:00Z"), lobby.Notifications.Scheduled[0].FireTime);
    }
}
