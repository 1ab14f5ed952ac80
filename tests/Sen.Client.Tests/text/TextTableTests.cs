/*
 * Checks the client's text table, the static fields of mResources, by reflection, so a newly added
 * entry is tested without being listed here. Texts flattens each field into labelled strings and
 * Shape reduces a list to its lengths; the tests compare these before and after loadLanguague or
 * reset. The table and mSystem.clientType are shared statics, so the constructor and Dispose both
 * return them to client type 4 and an empty table.
 */
using System.Reflection;
using System.Text;
using Sen.Client;

namespace Sen.Client.Tests.Text;

[Collection("ClientStatics")]
public sealed class TextTableTests : IDisposable
{
    /// <summary>
    /// Constants are left out because they are not texts (the language ids, for example), and
    /// language is left out because it holds the current choice. What remains must be string,
    /// string[] or string[][], or Texts throws.
    /// </summary>
    private static readonly FieldInfo[] Entries = typeof(mResources)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => !f.IsLiteral && f.Name != nameof(mResources.language))
        .ToArray();

    /// <summary>
    /// These hold field handles, not values. Each GetValue reads the table as it is at that moment,
    /// so the same handles serve before and after a load.
    /// </summary>
    private static FieldInfo[] Singles => Entries.Where(f => f.FieldType == typeof(string)).ToArray();
    private static FieldInfo[] Lists => Entries.Where(f => f.FieldType != typeof(string)).ToArray();

    /// <summary>
    /// The client type is set before each test because one test switches it to 7, which changes
    /// what loadLanguague puts into the table.
    /// </summary>
    public TextTableTests()
    {
        mSystem.clientType = 4;
        mResources.reset();
    }

    public void Dispose()
    {
        mSystem.clientType = 4;
        mResources.reset();
    }

    /// <summary>Every text of an entry, flattened, with a label saying where it sits.</summary>
    private static IEnumerable<(string Where, string Text)> Texts(FieldInfo f) => f.GetValue(null) switch
    {
        string s => [(f.Name, s)],
        string[] a => a.Select((s, i) => ($"{f.Name}[{i}]", s)),
        string[][] aa => aa.SelectMany((a, i) => a.Select((s, j) => ($"{f.Name}[{i}][{j}]", s))),
        _ => throw new InvalidOperationException(f.Name + " has an unexpected type " + f.FieldType),
    };

    /// <summary>
    /// A flat list gives its length, so ten strings give "10"; a nested one gives each inner
    /// length, so five pairs give "2x2x2x2x2". A single text has no shape and gives an empty
    /// string.
    /// </summary>
    private static string Shape(FieldInfo f) => f.GetValue(null) switch
    {
        string[] a => a.Length.ToString(System.Globalization.CultureInfo.InvariantCulture),
        string[][] aa => string.Join("x", aa.Select(a => a.Length)),
        _ => "",
    };

    [Fact]
    public void Table_has_417_texts_and_32_lists_that_start_empty_with_their_shapes()
    {
        Assert.Equal(417, Singles.Length);
        Assert.Equal(32, Lists.Length);
        Assert.Equal("confirmChangeServer", Singles[0].Name);
        Assert.Equal("nhatvatpham", Singles[^1].Name);
        Assert.All(Entries.SelectMany(Texts), t => Assert.Equal("", t.Text));
        Assert.Equal("2x2x2x2x2", Shape(typeof(mResources).GetField(nameof(mResources.mainTab2))!));
        Assert.Equal("3x3x3", Shape(typeof(mResources).GetField(nameof(mResources.hairStyleName))!));
    }

    [Theory]
    [InlineData(mResources.VIETNAM)]
    [InlineData(mResources.ENGLISH)]
    [InlineData(mResources.INDONESIA)]
    public void Loading_fills_every_entry_keeps_list_shapes_and_stays_composed(sbyte language)
    {
        // Taken while the table is still empty, so the later comparison sets the declared shapes
        // against the loaded ones.
        var shapes = Lists.ToDictionary(f => f.Name, Shape);
        // Kept to prove that loading writes into the existing array: Assert.Same fails if the
        // field is given a new one, even with equal texts.
        var keySkill = mResources.key_skill;
        // Lowered first, so that finding it true below can only come from the load.
        GameCanvas.isLoadRes = false;

        mResources.loadLanguague(language);

        Assert.Equal(language, mResources.language);
        Assert.True(GameCanvas.isLoadRes);
        Assert.Same(keySkill, mResources.key_skill);
        Assert.All(Lists, f => Assert.Equal(shapes[f.Name], Shape(f)));
        Assert.All(Singles, f => Assert.False(string.IsNullOrWhiteSpace((string)f.GetValue(null)!), f.Name + " is empty"));
        foreach (var (where, text) in Entries.SelectMany(Texts))
        {
            // Composed form means a letter such as "ạ" is one code point, not an "a" followed by a
            // combining dot. The two look alike but compare as different strings.
            Assert.True(text.IsNormalized(NormalizationForm.FormC), where + " is not in composed form");
            Assert.DoesNotContain('\r', text);
        }

        // Only the English two-line captions may leave their second line empty, and the phone-keypad
        // skill keys have five deliberately empty slots.
        var empties = Lists.SelectMany(Texts).Where(t => t.Text.Length == 0).Select(t => t.Where).ToList();
        // Range(5, 5) starts at 5 and yields five numbers, so the slots allowed to be empty are
        // key_skill[5] to key_skill[9].
        var allowed = Enumerable.Range(5, 5).Select(i => $"key_skill[{i}]").ToHashSet();
        // A second line has a label ending in "[1]", whether the list is flat or nested. The
        // prefix test keeps key_skill and key_skill_qwerty out of this exception, so an empty
        // key_skill[1] still fails in English.
        if (language == mResources.ENGLISH) empties.RemoveAll(w => w.EndsWith("[1]", StringComparison.Ordinal) && !w.StartsWith("key_skill", StringComparison.Ordinal));
        // Equality works both ways: an unexpected empty text fails, and so does a text in one of
        // the five slots that must stay empty.
        Assert.Equal(allowed.Order(), empties.Order());
    }

    [Theory]
    [InlineData(nameof(mResources.confirmChangeServer), "Bạn có muốn đổi máy chủ khác không?")]
    [InlineData(nameof(mResources.chooseDefaultsv), "Chọn máy chủ mặc định")]
    [InlineData(nameof(mResources.maychutathoacmatsong), "Máy chủ tắt hoặc mất sóng")]
    [InlineData(nameof(mResources.WAIT), "Chờ")]
    [InlineData(nameof(mResources.PLEASEWAIT), "Xin chờ")]
    [InlineData(nameof(mResources.CONNECTING), "Đang kết nối")]
    [InlineData(nameof(mResources.LOGGING), "Đang đăng nhập")]
    [InlineData(nameof(mResources.LOADING), "Đang tải... ")]
    [InlineData(nameof(mResources.downloading_data), "Đang tải ")]
    [InlineData(nameof(mResources.pls_restart_game_error), "Có lỗi xảy ra, xin vui lòng khởi động lại game.")]
    [InlineData(nameof(mResources.pls_restart_game_error2), "Có lỗi xảy ra.")]
    [InlineData(nameof(mResources.lost_connection), "Mất kết nối với máy chủ ")]
    [InlineData(nameof(mResources.check_3G), "Không thể kết nối, xin kiểm tra lại GPRS/3G/Wifi.")]
    [InlineData(nameof(mResources.plsRestartGame), "Xin khởi động lại game để cập nhật dữ liệu")]
    [InlineData(nameof(mResources.DOYOUWANTEXIT), "Bạn có muốn thoát game không ?")]
    [InlineData(nameof(mResources.changeSizeScreen), "Bạn có muốn thoát game để thay đổi cỡ màn hình không ?")]
    [InlineData(nameof(mResources.taidulieudechoi), "Vui lòng tải dữ liệu để chơi")]
    [InlineData(nameof(mResources.taidulieu), "Tải dữ liệu")]
    [InlineData(nameof(mResources.xoadulieu), "Xóa dữ liệu")]
    [InlineData(nameof(mResources.passwordBlank), "Bạn chưa nhập mật khẩu")]
    [InlineData(nameof(mResources.accTooShort), "Tên tài khoản phải nhiều hơn 5 ký tự")]
    [InlineData(nameof(mResources.login), "Đăng nhập")]
    [InlineData(nameof(mResources.selectServer2), "Chọn máy chủ")]
    [InlineData(nameof(mResources.EXIT), "Thoát")]
    [InlineData(nameof(mResources.UPDATE), "Cập nhật")]
    [InlineData(nameof(mResources.input_Inventory_Pass_wrong), "Mã bảo vệ phải có độ dài là 6 số.")]
    [InlineData(nameof(mResources.ALERT_PRIVATE_PASS_1), "Mật khẩu phải có độ dài là 6 ký tự.")]
    [InlineData(nameof(mResources.ALERT_PRIVATE_PASS_2), "Mật khẩu bảo vệ chỉ cho nhập số.")]
    [InlineData(nameof(mResources.serverchat_off), "Thông báo từ máy chủ")]
    [InlineData(nameof(mResources.attack), "Tấn công")]
    [InlineData(nameof(mResources.defend), "Bảo vệ")]
    [InlineData(nameof(mResources.follow), "Đi theo")]
    [InlineData(nameof(mResources.gohome), "Về nhà")]
    [InlineData(nameof(mResources.status), "Trạng thái")]
    [InlineData(nameof(mResources.pet), "Đệ tử")]
    [InlineData(nameof(mResources.useGem), "Tự động hồi sinh")]
    [InlineData(nameof(mResources.autoFunction), "Chức năng auto")]
    [InlineData(nameof(mResources.CLOSE), "Đóng")]
    public void Vietnamese_table_uses_the_fixed_texts(string entry, string text)
    {
        mResources.loadLanguague(mResources.VIETNAM);
        // The comparison is exact, so the trailing spaces in "Đang tải " and "Đang tải... " count
        // as part of the text.
        Assert.Equal(text, (string)typeof(mResources).GetField(entry)!.GetValue(null)!);
    }

    [Fact]
    public void Key_labels_and_run_time_entries()
    {
        // Both values are set before the load because the entries checked below are expected to
        // carry them.
        ServerListScreen.linkweb = "https://help.example/";
        ModFunc.strModFunc = "Chức Năng MOD";
        mResources.loadLanguague(mResources.VIETNAM);

        // The qwerty labels follow the number row, so index 0 is key 1 and index 9 is key 0. The
        // phone-keypad list starts at key 7 instead and fills only five of its ten slots.
        Assert.Equal("Vào\nphím 1", mResources.key_skill_qwerty[0]);
        Assert.Equal("Vào\nphím 0", mResources.key_skill_qwerty[9]);
        Assert.Equal(["Vào\nphím 7", "Vào\nphím 8", "Vào\nphím 9", "Vào\nphím 10", "Vào\nphím 11", "", "", "", "", ""], mResources.key_skill);
        Assert.Equal("Chức Năng MOD", mResources.quayso);
        Assert.Contains("https://help.example/", mResources.goToWebForPassword, StringComparison.Ordinal);
        // The closing bracket after the address shows that the link sits inside the sentence's
        // parentheses and is the last thing in them.
        Assert.EndsWith("https://help.example/)", mResources.goToWebForPassword, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases cover a text with no placeholder, which comes back unchanged, one placeholder,
    /// several filled with the same value, and an empty value, which removes the "#".
    /// </summary>
    [Theory]
    [InlineData("Xin chờ", "7", "Xin chờ")]
    [InlineData("Bạn nhận được # hồng ngọc", "5", "Bạn nhận được 5 hồng ngọc")]
    [InlineData("# và # và #", "x", "x và x và x")]
    [InlineData("#", "", "")]
    public void Replace_substitutes_every_placeholder(string text, string value, string expected) =>
        Assert.Equal(expected, mResources.replace(text, value));

    [Theory]
    [InlineData(mResources.VIETNAM)]
    [InlineData(mResources.ENGLISH)]
    public void Client_type_7_swaps_race_names_and_default_names_only(sbyte language)
    {
        mResources.loadLanguague(language);
        // Keyed by label, so each text is compared with the one at the same position. An entry
        // that gained a slot under client type 7 would fail the lookup.
        var usual = Entries.SelectMany(Texts).ToDictionary(t => t.Where, t => t.Text);

        mSystem.clientType = 7;
        mResources.loadLanguague(language);
        // Labels are cut at the first bracket, so changes at MENUGENDER[0] and MENUGENDER[1] count
        // as one entry. Ordinal order puts capitals before small letters, hence MENUGENDER before
        // hairStyleName.
        var changed = Entries.SelectMany(Texts).Where(t => usual[t.Where] != t.Text)
            .Select(t => t.Where.Split("[")[0]).Distinct().Order(StringComparer.Ordinal).ToArray();

        Assert.Equal([nameof(mResources.MENUGENDER), nameof(mResources.hairStyleName)], changed);
        Assert.All(mResources.MENUGENDER, n => Assert.NotEqual("", n));
    }

    [Fact]
    public void Reset_empties_everything_again()
    {
        // English is loaded first so that reset has both texts to empty and a language to set back
        // to Vietnamese.
        mResources.loadLanguague(mResources.ENGLISH);
        mResources.reset();
        Assert.Equal(mResources.VIETNAM, mResources.language);
        Assert.All(Entries.SelectMany(Texts), t => Assert.Equal("", t.Text));
    }
}
