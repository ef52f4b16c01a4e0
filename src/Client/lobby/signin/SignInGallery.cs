using Project.Scripts.Core;
using Project.Scripts.Menu;

namespace Project.Scripts.Login;

/// <summary>The gallery's pictures of sign-in, over the signed-out lobby.</summary>
public static class SignInGallery
{
    public static void EnterNumber(HeadlessApp host) =>
        LobbyGallery.OverSignedOut(host, c => c.Get<Login.EnterNumber.Factory>().Create(_ => { }).Node);

    /// <summary>The number dialog with the toast of a mistyped number, as the player meets it.</summary>
    public static void WrongNumber(HeadlessApp host) => LobbyGallery.OverSignedOut(host, c =>
    {
        var dialog = c.Get<Login.EnterNumber.Factory>().Create(_ => { }, "0912");
        dialog.Node.Add(c.Get<Toast.Factory>().Create(SignInToasts.WrongNumber).Node);
        return dialog.Node;
    });

    public static void EnterOtp(HeadlessApp host) =>
        LobbyGallery.OverSignedOut(host, c => c.Get<Login.EnterOtp.Factory>().Create("09121234567", _ => { }, () => { }).Node);

    public static void EnterName(HeadlessApp host) =>
        LobbyGallery.OverSignedOut(host, c => c.Get<EnterNameModal.Factory>().Create(12, () => { }).Node);
}
