namespace Mafia.Server.Backend.SignIn;

/// <summary>Delivers a sign-in code to a phone number (a real SMS gateway in production).</summary>
public interface ISmsSender
{
    void Send(string number, int code);
}
