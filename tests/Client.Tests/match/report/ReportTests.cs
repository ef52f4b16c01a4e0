/*
 * Drives a report from a speaker's turn to the backend's reply, once for each of three statuses,
 * and expects a different toast for each. The scripted backend serves the roster, stores the body
 * of each report and answers it with the status of the case.
 */
using Client.Tests.Net;
using Project.Scripts.Model;
using ReportModal = Project.Scripts.Report.Modal;

namespace Client.Tests.Match;

/// <summary>The report dialog, opened from another player's turn dialog, against a scripted backend.</summary>
[Collection(MatchHost.Collection)]
public sealed class ReportTests
{
    [Theory]
    [InlineData(200, ReportModal.Sent)]
    [InlineData(400, ReportModal.AlreadySent)]
    [InlineData(500, ReportModal.Failed)]
    public void A_reason_reports_the_speaker_once_and_the_dialog_closes_with_the_backend_s_answer(int status, string toast)
    {
        var reports = new List<string>();
        using var match = new MatchHost(backend: request =>
        {
            // The script answers all requests of this match, so it has to serve the players as
            // well as the report.
            if (request.Target.StartsWith("/GetPlayersById?", StringComparison.Ordinal))
                return LoopbackHttpServer.Answer.Text(200, WireJson.Encode(Enumerable.Range(1, 10).Select(MatchHost.Player).ToList()));
            if (request.Target != "/Report/Report") return LoopbackHttpServer.Answer.Text(404, "");
            reports.Add(request.BodyText);
            return LoopbackHttpServer.Answer.Text(status, "");
        });
        match.LoadMatch(RoleGame.Doctor);
        match.Run(10);
        match.Server("StartTurn", new StartTurn { time = 30, id = 6 });
        // The announcement takes the first five seconds; only then does the turn dialog with the
        // report button open.
        match.Run(5.1);

        Assert.True(match.Host.Press("report"));
        match.Host.Frame(0);
        var dialog = match.Dialog<ReportModal>()!;
        Assert.Equal(6, dialog.reportedId);
        Assert.True(match.Host.Press("reason3"));
        // The reply comes from an HTTP server and not from the match clock, so the test pumps
        // until the toast shows.
        match.PumpUntil(() => match.ShowsToast(toast), "the report's toast");

        Assert.True(dialog.IsDestroyed);
        Assert.Equal(["{\"reporter\":1,\"reported\":6,\"reason\":3}"], reports);
    }
}
