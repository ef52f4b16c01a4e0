namespace Project.Scripts.Login;

/// <summary>The toasts of the number and code dialogs.</summary>
public static class SignInToasts
{
    public const string WrongNumber = "لطفا شماره را به درستی وارد کنید.";
    public const string WrongCode = "کد ورد شده اشتباه است";
    public const string Connection = "مشکل در اتصال به اینترنت . دوباره امتحان کنید";

    /// <summary>The code expired or its tries are spent: only a new code can sign in now.</summary>
    public const string CodeSpent = "این کد دیگر معتبر نیست. با «بازگشت» کد جدید بگیرید";

    /// <summary>A service refused the stored session (it expired, or was never given): the sign-in opened again.</summary>
    public const string SessionEnded = "ورود شما دیگر معتبر نیست. لطفا دوباره وارد شوید";

    /// <summary>The backend refuses more codes for this number for a while.</summary>
    public const string TooManyCodes = "درخواست کد بیش از حد مجاز بود. چند دقیقه دیگر دوباره امتحان کنید";
}
