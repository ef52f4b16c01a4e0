using Mafia.Server.Backend.Sessions;
using Mafia.Server.Data;
using Project.Scripts.Model;

namespace Mafia.Server.Backend.Reports;

/// <summary>"Report/Report": one report per reporter and reported player; a repeat is answered 400, as the client expects.</summary>
internal sealed class ReportRoutes(GameData data, BackendSettings settings, AccountGuard guard)
{
    private readonly GameData _data = data;
    private readonly BackendSettings _settings = settings;

    public void Map(IEndpointRouteBuilder app) =>
        app.MapWirePost<ReportData>("/Report/Report", guard, report => report.reporter, Report);

    // 400 means "already reported" to the client, so a report that cannot be filed is answered 422.
    private IResult Report(ReportData report)
    {
        if (report.reason < 0 || report.reason >= _settings.ReportReasonLimit)
            return Answer.Refuse(StatusCodes.Status422UnprocessableEntity, $"a reason is 0 to {_settings.ReportReasonLimit - 1}");
        if (report.reporter == report.reported) return Answer.Refuse(StatusCodes.Status422UnprocessableEntity, "a player cannot report himself");
        foreach (var id in new[] { report.reporter, report.reported })
            if (_data.Accounts.Find(id) == null) return Answer.Refuse(StatusCodes.Status422UnprocessableEntity, $"no account {id}");
        return _data.Reports.Add(report.reporter, report.reported, report.reason)
            ? Answer.Ok()
            : Answer.Refuse(StatusCodes.Status400BadRequest, "this player was already reported by this reporter");
    }
}
