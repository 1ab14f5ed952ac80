namespace Sen.Server.Tests;

/// <summary>The marked notices' text as it goes out: one line, trimmed, cut to what the ticker's band can carry.</summary>
public sealed class NoticeTests
{
    [Theory]
    [InlineData(null, null)]
    [InlineData("   ", null)]
    [InlineData("  Boss Rồng Mây vừa xuất hiện  ", "Boss Rồng Mây vừa xuất hiện")]
    [InlineData("hai\r\ndòng", "hai  dòng")]
    public void A_notice_is_one_trimmed_line_or_nothing(string? text, string? sent) => Assert.Equal(sent, Notices.Clean(text));

    [Fact]
    public void A_long_notice_is_cut_to_the_limit() => Assert.Equal(Notices.MaxChars, Notices.Clean(new string('x', 5000))!.Length);
}
