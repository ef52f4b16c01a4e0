using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Http;
using Project.Scripts.Model;

namespace Project.Scripts.Report;

/// <summary>
/// Reports a player of the match with a reason. The backend keeps one report per pair: a second
/// one is answered 400 and told as such. Either way the dialog closes with a toast; nothing is retried.
/// </summary>
public sealed class Modal : Behaviour
{
    public const string Sent = "گزارش شما ثبت شد";
    public const string AlreadySent = "شما قبلا گزارش برای این کاربر را ثبت کرده اید";
    public const string Failed = "مشکل در اتصال لطفا دوباره امتحان کنید";

    /// <summary>The reasons the dialog offers, with the numbers the backend records.</summary>
    public static readonly IReadOnlyList<(int Reason, string Text)> Reasons =
    [
        (1, "توهین"),
        (2, "تقلب"),
        (3, "اخلال در بازی"),
        (4, "نام نامناسب"),
    ];

    private readonly BackendApi _api;
    private readonly StoredPreferences _preferences;
    private readonly HudSorter _hudSorter;
    private readonly Toast.Factory _toasts;
    private bool _sent;

    private Modal(Node node, int reportedId, BackendApi api, StoredPreferences preferences, HudSorter hudSorter, Toast.Factory toasts)
        : base(node)
    {
        this.reportedId = reportedId;
        _api = api;
        _preferences = preferences;
        _hudSorter = hudSorter;
        _toasts = toasts;
        foreach (var (reason, _) in Reasons) node.Get<Button>("reason" + reason).OnClick += () => Click(reason);
        node.Get<Button>("close").OnClick += Close;
    }

    public int reportedId { get; }

    public void Click(int reason)
    {
        if (_sent) return;
        _sent = true;
        // The answer may come after the dialog is gone: it belongs to the screen, not to the dialog.
        var screen = _hudSorter.Modal.Lifetime;
        _api.Report(screen, new ReportData { reporter = _preferences.Id, reported = reportedId, reason = reason },
            () => Toast(Sent),
            (_, status) => Toast(status == 400 ? AlreadySent : Failed));
        Close();
    }

    public void Close() => Node.Destroy();

    private void Toast(string text) => _hudSorter.AddModal(_toasts.Create(text));

    private const float ReasonWidth = 140;

    private static Node Template()
    {
        // Wide enough for four reasons with room around each word.
        var (veil, box) = MatchLook.Covering("ReportModal", 4 * ReasonWidth + 3 * Metrics.Gap + 2 * Metrics.Padding + 48, 200);
        MatchLook.Text(box, "title", Typography.Title, Palette.Gold, "گزارش بازیکن", bold: true).DockTop(48, Metrics.Padding);
        MatchLook.Text(box, "hint", Typography.Small, Palette.TextMuted, "دلیل گزارش را انتخاب کنید").DockTop(30, Metrics.Padding + 56);
        var row = MatchLook.ButtonRow(box);
        foreach (var (reason, text) in Reasons) MatchLook.Button(row, "reason" + reason, text, Palette.Danger, ReasonWidth);
        var close = box.Add(new Button("close", "✕") { FillColor = Palette.Surface, CornerRadius = 20 });
        close.Label!.Align = TextAlign.Center;
        close.Label.Color = Palette.TextMuted;
        close.AnchorAt(Vector2.Zero, 40, 40, 32, 32);
        return veil;
    }

    public sealed class Factory(BackendApi api, StoredPreferences preferences, HudSorter hudSorter, Toast.Factory toasts)
    {
        public Modal Create(int reportedId) => new(Template(), reportedId, api, preferences, hudSorter, toasts);
    }

    /// <summary>Needs the backend, the stored account id, the match's dialog layers and toasts; provides the report dialog's factory.</summary>
    public sealed class Installer : IInstaller
    {
        public void Install(ScreenContext context) =>
            context.Bind(new Factory(context.Get<BackendApi>(), context.Get<StoredPreferences>(), context.Get<HudSorter>(), context.Get<Toast.Factory>()));
    }
}
