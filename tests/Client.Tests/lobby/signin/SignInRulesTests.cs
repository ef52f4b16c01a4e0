/*
 * Pins down the two input rules of the sign-in dialogs as tables: which phone numbers are
 * accepted, and which name and age pass or which toast they raise.
 */
using Project.Scripts.Login;

namespace Client.Tests.Lobby;

public class SignInRulesTests
{
    /// <summary>
    /// Accepted are exactly eleven Latin digits starting with 09, with nothing trimmed or
    /// converted. The row with a trailing newline matters because a regular expression ending in $
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData("09121234567", true)]
    [InlineData("09000000000", true)]
    [InlineData("9121234567", false)]     // without its leading 0
    [InlineData("+989121234567", false)]  // international form
    [InlineData("0912123456", false)]     // ten digits
    [InlineData("091212345678", false)]   // twelve digits
    [InlineData("0912 123 4567", false)]
    [InlineData("0912-1234567", false)]
    [InlineData("0912123456a", false)]
    [InlineData("08121234567", false)]
    [InlineData("09121234567\n", false)]
    [InlineData(" 09121234567", false)]
    [InlineData("۰۹۱۲۱۲۳۴۵۶۷", false)]    // Persian digits are not sent as a phone number
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Phone_number_rule(string? text, bool accepted) => Assert.Equal(accepted, PhoneNumber.IsValid(text));

    /// <summary>
    /// Ages 15 to 120 pass, both ends included. The name is checked first, so a blank name with the
    /// age abc still gets the name's toast; an empty or non-numeric age is rejected without one.
    /// </summary>
    [Theory]
    [InlineData("علی", "15", 15, null)]
    [InlineData("علی", "40", 40, null)]
    [InlineData("علی", "14", null, "بازی برای افراد زیر 15 سال مجاز نمیباشد")]
    [InlineData("علی", "0", null, "بازی برای افراد زیر 15 سال مجاز نمیباشد")]
    [InlineData("علی", "120", 120, null)]
    [InlineData("علی", "121", null, "سن واردشده درست نیست؛ سن باید بین 15 تا 120 سال باشد")]
    [InlineData("علی", "999", null, "سن واردشده درست نیست؛ سن باید بین 15 تا 120 سال باشد")]
    [InlineData("علی", "", null, null)]
    [InlineData("علی", "پانزده", null, null)]
    [InlineData("", "20", null, "اسم نمیتواند خالی باشد")]
    [InlineData("   ", "20", null, "اسم نمیتواند خالی باشد")]
    [InlineData("  ", "abc", null, "اسم نمیتواند خالی باشد")]
    public void Name_and_age_rules(string name, string age, int? acceptedAge, string? toast)
    {
        Assert.Equal(acceptedAge, NameForm.Check(name, age, out var shown));
        Assert.Equal(toast, shown);
    }
}
