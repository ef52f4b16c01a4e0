/*
 * Follows a session token from the code check through storage, HTTP requests and the game link, up
 * to its refusal. The scripted backend reads _statusAnswer and _handsOutSessions at each request,
 * so a test can change its behaviour midway. Tests either sign in through the dialogs or put an
 * account in the preferences before loading the menu. They then inspect the stored session, the
 * Authorization headers the backend received and the messages on the game link.
 */
using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Login;
using Answer = Mafia.Testing.LoopbackHttpServer.Answer;

namespace Client.Tests.Lobby;

/// <summary>
/// The session the client proves itself with: kept from the code check, sent with every request and on the
/// game link, and dropped when a service refuses it, which opens the sign-in once, saying why. Against a
/// backend that never hands one out the client works as it always did.
/// </summary>
public sealed class SessionTests : IDisposable
{
    private const string Token = "0f1e2d3c4b5a69788796a5b4c3d2e1f00f1e2d3c4b5a69788796a5b4c3d2e1f0";
    /// <summary>
    /// Status for both the player status and the owned items, so 401 makes two requests fail at
    /// once. A body is sent only with 200.
    /// </summary>
    private int _statusAnswer = 200;
    private bool _handsOutSessions = true;
    private readonly LobbyHost _lobby;

    /// <summary>
    /// Replies that vary are lambdas, evaluated per request; the fixed ones are set here once. The
    /// body 42 of the code check is the id the player signs in with.
    /// </summary>
    public SessionTests() => _lobby = new LobbyHost(new ScriptedBackend()
        .On(Routes.SmsRequest(""), 200, "")
        .On(Routes.GetSmsOtp, _ => Answer.Text(200, "42") with
        {
            Headers = _handsOutSessions ? new Dictionary<string, string> { [Routes.SessionTokenHeader] = Token } : null,
        })
        .On(Routes.GetUserName(0), 200, "سارا")
        .On(Routes.GetPlayerStatus(0), _ => Answer.Text(_statusAnswer, _statusAnswer == 200 ? "{\"id\":42,\"name\":\"سارا\",\"coin\":100}" : ""))
        .On(Routes.GetUserProduct(0), _ => Answer.Text(_statusAnswer, _statusAnswer == 200 ? "[]" : ""))
        .On(Routes.Version, 200, "{\"versionString\":\"1.0.0\",\"isForce\":false}"));

    public void Dispose() => _lobby.Dispose();

    private ISessionStore Stored => _lobby.Host.Platform.Sessions;

    /// <summary>
    /// Gives one entry per matching request, in order of arrival, with null where no Authorization
    /// header was sent. The prefix match lets routes with a query through.
    /// </summary>
    private IEnumerable<string?> ProofsOf(string routeStart) => _lobby.Backend.Requests
        .Where(r => r.Target.TrimStart('/').StartsWith(routeStart, StringComparison.Ordinal))
        .Select(r => r.Headers.TryGetValue("Authorization", out var proof) ? proof : null);

    private void SignInThroughTheDialogs()
    {
        _lobby.Host.Get<Mafia.Ui.InputField>("Number").SetTextWithoutNotify("09121234567");
        _lobby.Host.Press("SendNumber");
        _lobby.PumpUntil(() => _lobby.Host.Exists("EnterOtp"), "the code dialog");
        _lobby.Host.TypeInto("Code", "12345");
        _lobby.Host.Press("SendCode");
        _lobby.PumpUntil(() => _lobby.Signals.Contains("OnLoginSuccess 42"), "the sign-in");
        // Lets the requests that follow the sign-in finish, so that their headers can be examined.
        _lobby.Settle();
    }

    [Fact]
    public void The_code_check_s_session_is_kept_and_proved_on_every_later_request()
    {
        _lobby.LoadMenu();
        SignInThroughTheDialogs();

        Assert.Equal(new StoredSession(42, Token), Stored.Load());
        // There is exactly one code check, and it carries no proof because the session only comes
        // with its reply.
        Assert.Equal([null], ProofsOf("GetSmsOtp"));
        Assert.All(ProofsOf("GetUserName").Concat(ProofsOf("GetPlayerStatus")), proof => Assert.Equal("Bearer " + Token, proof));
        // Assert.All passes on an empty sequence, so this makes sure that status requests were
        // really made.
        Assert.NotEmpty(ProofsOf("GetPlayerStatus"));
    }

    [Fact]
    public void Against_a_backend_that_hands_out_no_session_the_client_signs_in_and_plays_as_before()
    {
        _handsOutSessions = false;
        _lobby.LoadMenu();
        SignInThroughTheDialogs();

        Assert.Null(Stored.Load());
        Assert.All(_lobby.Backend.Requests, r => Assert.False(r.Headers.ContainsKey("Authorization")));
        Assert.Equal(42, _lobby.Preferences.Id);
    }

    [Fact]
    public void A_refused_session_is_dropped_and_the_sign_in_opens_once_saying_why()
    {
        // Preferences from before sessions existed: the stored account carries on until a service refuses it.
        _lobby.Preferences.Id = 42;
        _lobby.Preferences.Name = "سارا";
        _statusAnswer = 401;
        _lobby.LoadMenu();
        _lobby.PumpUntil(() => _lobby.Shows("EnterNumber"), "the sign-in after the refusal");
        _lobby.Settle();

        // The stored account is first accepted without a session; only the refused requests end
        // it.
        Assert.Equal("OnLoginSuccess 42", _lobby.Signals.First(s => s.StartsWith("OnLogin")));
        // With two refusals, a client that reacted to each would show two toasts and two dialogs;
        // the next two checks allow one of each.
        Assert.True(ProofsOf("GetPlayerStatus").Any() && ProofsOf("GetUserProduct").Any(), "both lobby requests were refused");
        Assert.Single(_lobby.Host.App.Ui.FindAll<Mafia.Ui.TextView>(), t => t.Text == SignInToasts.SessionEnded && !t.IsDestroyed);
        Assert.Single(_lobby.Host.App.Ui.FindAll<Mafia.Ui.Node>(), n => n.Name == "EnterNumber" && !n.IsDestroyed);
        Assert.Equal(StoredPreferences.SignedOut, _lobby.Preferences.IdForSignInCheck);

        // Signing in again starts a new session, proved from then on.
        _statusAnswer = 200;
        SignInThroughTheDialogs();
        Assert.Equal(new StoredSession(42, Token), Stored.Load());
        // Only the last proof is compared, since the requests before this sign-in were sent
        // without a session.
        Assert.Equal("Bearer " + Token, ProofsOf("GetPlayerStatus").Last());
    }

    [Fact]
    public void The_game_link_proves_the_session_first_and_a_refusal_opens_the_sign_in()
    {
        // The session must exist before the menu loads with its game link, because the proof has
        // to be the first message on it.
        _lobby.Host.App.Services.Get<Session>().Start(42, Token);
        _lobby.Preferences.Id = 42;
        _lobby.Preferences.Name = "سارا";
        _lobby.LoadMenu(connected: true);

        Assert.Equal("Session&" + Token, _lobby.FromGame());

        _lobby.ToGame(OnlineGame.Socket.SessionProof.RefusedKey, OnlineGame.Socket.SessionProof.Key);
        _lobby.PumpUntil(() => _lobby.Shows("EnterNumber"), "the sign-in after the refused proof");
        Assert.True(_lobby.ShowsToast(SignInToasts.SessionEnded));
        Assert.Null(Stored.Load());
    }

    [Fact]
    public void Without_a_session_the_game_link_sends_no_proof()
    {
        _lobby.Preferences.Id = 42;
        _lobby.Preferences.Name = "سارا";
        _lobby.LoadMenu(connected: true);
        // An ordinary message gives FromGame something to read; a proof sent on connecting would
        // have come out first and failed the check.
        _lobby.Connection.Sender.Send("GetLastChat", "");

        Assert.Equal("GetLastChat&", _lobby.FromGame());
    }
}
