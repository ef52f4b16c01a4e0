using System.Globalization;

namespace Project.Scripts.Login;

/// <summary>What the name dialog accepts before it sends anything: the ages the backend takes, too.</summary>
public static class NameForm
{
    public const string EmptyNameToast = "اسم نمیتواند خالی باشد";
    public const string TooYoungToast = "بازی برای افراد زیر 15 سال مجاز نمیباشد";
    public const string TooOldToast = "سن واردشده درست نیست؛ سن باید بین 15 تا 120 سال باشد";

    /// <summary>
    /// Checks the two fields. Returns the age when they may be sent; otherwise null with the toast to
    /// show, or null and no toast when the age is not a number (the dialog then just stays).
    /// </summary>
    public static int? Check(string? name, string? ageText, out string? toast)
    {
        toast = null;
        if (string.IsNullOrWhiteSpace(name))
        {
            toast = EmptyNameToast;
            return null;
        }
        if (!int.TryParse(ageText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var age)) return null;
        if (age < AgeRule.MinimumAge)
        {
            toast = TooYoungToast;
            return null;
        }
        if (age > AgeRule.MaximumAge)
        {
            toast = TooOldToast;
            return null;
        }
        return age;
    }
}
