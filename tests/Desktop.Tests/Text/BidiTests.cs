/*
 * Compares the bidi resolver's levels and visual order with what the fribidi command line tool
 * prints for the same strings, and checks how the paragraph direction is chosen. The tool counts
 * code points while the resolver indexes UTF-16 units, so the resolver's results are translated to
 * code points before they are compared. The comparison needs the fribidi program on the machine.
 */
using System.Globalization;
using Mafia.Desktop.Text;

namespace Mafia.Desktop.Tests.Text;

public class BidiTests
{
    public static TheoryData<string, BaseDirection> Strings => new()
    {
        { "نوبت گفتگو شما 12", BaseDirection.RightToLeft },
        { "بازیکن Ali با 3 رای", BaseDirection.RightToLeft },
        { "بازیکن Ali با 3 رای", BaseDirection.Auto },
        { "Ali گفت: «سلام» 42!", BaseDirection.Auto },
        { "سکه: ۱۲۰ (50%) - ۳ روز", BaseDirection.RightToLeft },
        { "زمان 12:30 تا 1.5 ساعت", BaseDirection.RightToLeft },
        { "کد 09121234567 را وارد کنید.", BaseDirection.RightToLeft },
        { "ایا میخواهید از بازی خارج شوید؟", BaseDirection.RightToLeft },
        { "Room \"شب\" 10/10", BaseDirection.LeftToRight },
        { "بازی‌کن  Ali Reza  (گاد‌فادر) ", BaseDirection.RightToLeft },
        { "12 34", BaseDirection.Auto },
        { "نفر 😀 اول", BaseDirection.RightToLeft },
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void Levels_and_visual_order_match_fribidi(string text, BaseDirection direction)
    {
        // Auto becomes a weak right-to-left base: the first strong letter decides, and text
        // without one, such as "12 34", is taken as right to left.
        var option = direction switch
        {
            BaseDirection.LeftToRight => "--ltr",
            BaseDirection.RightToLeft => "--rtl",
            _ => "--wrtl",
        };
        var (expectedLevels, expectedOrder) = FribidiReference.Run(text, option);

        var paragraph = BidiParagraph.Resolve(text, direction);
        var unitOfCodePoint = CodePointStarts(text);
        var levels = unitOfCodePoint.Select(u => (int)paragraph.Levels[u]).ToArray();
        // Low surrogates are dropped and each remaining unit becomes its code point index. In "نفر
        // 😀 اول" the emoji fills units 4 and 5, so the space at unit 6 becomes index 5.
        var order = paragraph.VisualOrder(0, text.Length)
            .Where(u => !char.IsLowSurrogate(text[u]))
            .Select(u => Array.IndexOf(unitOfCodePoint, u))
            .ToArray();

        Assert.Equal(expectedLevels, levels);
        Assert.Equal(expectedOrder, order);
    }

    private static int[] CodePointStarts(string text)
    {
        var starts = new List<int>();
        for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1) starts.Add(i);
        return starts.ToArray();
    }

    [Theory]
    [InlineData("سلام", BaseDirection.Auto, true)]
    [InlineData("Hello سلام", BaseDirection.Auto, false)]
    [InlineData("123", BaseDirection.Auto, true)]
    [InlineData("Hello", BaseDirection.RightToLeft, true)]
    public void Paragraph_direction_follows_first_strong_character_or_the_request(string text, BaseDirection direction, bool rtl) =>
        Assert.Equal(rtl, BidiParagraph.Resolve(text, direction).IsRightToLeft);
}
