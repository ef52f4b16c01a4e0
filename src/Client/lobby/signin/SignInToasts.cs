namespace Project.Scripts.Login;

/// <summary>The toasts of the number and code dialogs.</summary>
public static class SignInToasts
{
    public const string WrongNumber = "لطفا شماره را به درستی وارد کنید.";
    public const string WrongCode = "کد ورد شده اشتباه است";
    public const string Connection = "مشکل در اتصال به اینترنت . دوباره امتحان کنید";
}
