/*
 * Tests the client's Item: options and their display, the trailer carrying exact long values,
 * upgrade limits, shop texts and cloning. They depend on static state, so the constructor resets
 * DataController and fills GameScr.iOptionTemplates before each test, and Dispose resets
 * DataController after it. Sharing the "ClientStatics" collection keeps xUnit from running them in
 * parallel with other tests of that collection. WithOptions builds the items that most tests start
 * from.
 */
using Sen.Client;
using static Sen.Client.Tests.Data.BlobFixtures;

namespace Sen.Client.Tests.Data;

[Collection("ClientStatics")]
public sealed class ItemTests : IDisposable
{
    public ItemTests()
    {
        DataController.Reset();
        // Index equals id, for 0 to 29 only, so tests must stay within those ids. Option 6 has its
        // own text because option 22 is shown through it.
        GameScr.iOptionTemplates = Enumerable.Range(0, 30)
            .Select(i => new ItemOptionTemplate { id = i, name = i == 6 ? "$HP+# nghìn" : "Chỉ số " + i + " +#" }).ToArray();
    }

    public void Dispose() => DataController.Reset();

    private static Item WithOptions(params (int id, int param)[] opts) =>
        new() { itemOption = opts.Select(o => new ItemOption(o.id, o.param)).ToArray() };

    [Fact]
    public void OptionTwentyTwoIsSentInThousandsAndShowsAsOptionSix()
    {
        var it = WithOptions((22, 5), (3, 7));
        var o = it.itemOption![0];
        // The value 5 sent under option 22 becomes 5 * 1000 = 5000 under option 6, so lookups have
        // to use 6.
        Assert.Equal(5000, o.param);
        Assert.Equal(6, o.optionTemplate!.id);
        Assert.True(it.isHaveOption(6));
        Assert.False(it.isHaveOption(22));
        // All three texts come from "$HP+# nghìn": the string puts the value in place of #, the
        // name drops "+#", and the colour form drops only the leading $.
        Assert.Equal("$HP+5000 nghìn", o.getOptionString());
        Assert.Equal("$HP nghìn", o.getOptionName());
        Assert.Equal("HP+# nghìn", o.getOptiongColor());
        Assert.Equal("Chỉ số 3 +7", it.itemOption[1].getOptionString());
    }

    private static sbyte[] Trailer(Action<myWriter> body) => Bytes(body);

    [Fact]
    public void TrailerSetsExactValuesAndCrystalBonusesSkippingBadEntries()
    {
        var items = new Item?[] { WithOptions((1, 1), (2, 2)), null, WithOptions((4, 4)) };
        var data = Trailer(w =>
        {
            // Two sections, each a marker byte, a short count and entries. An option entry is 11
            // bytes: item position, option position, template id and a long. A bonus entry is 10:
            // item position, bonus key and a long. Bad entries still have to be read in full, or
            // those after them would be misread.
            w.writeByte(0x4C); w.writeShort(5);
            w.writeByte(0); w.writeByte(1); w.writeByte(23); w.writeLong(3_000_000_000L); // -> option 7, x1000
            w.writeByte(2); w.writeByte(0); w.writeByte(5); w.writeLong(9_000_000_000L);
            w.writeByte(1); w.writeByte(0); w.writeByte(5); w.writeLong(1);   // empty slot: skipped
            w.writeByte(9); w.writeByte(0); w.writeByte(5); w.writeLong(1);   // no such item: skipped
            w.writeByte(2); w.writeByte(3); w.writeByte(5); w.writeLong(1);   // no such option: skipped
            w.writeByte(0x42); w.writeShort(3);
            w.writeByte(0); w.writeByte(7); w.writeLong(120);
            w.writeByte(2); w.writeByte(1); w.writeLong(0);                   // not positive: skipped
            w.writeByte(5); w.writeByte(1); w.writeLong(9);                   // outside the list: skipped
        });
        DataController.readLongItemOptions(new myReader(data), items);
        var o = items[0]!.itemOption![1];
        // 3,000,000,000 * 1000 is far beyond an int, so the value must be a long all the way.
        // sourceTemplateId keeps 23 as sent while the template shown is 7.
        Assert.Equal((23, 7, 3_000_000_000_000L), (o.sourceTemplateId, o.optionTemplate!.id, o.param));
        Assert.Equal(1, items[0]!.itemOption![0].param);
        Assert.Equal((5, 9_000_000_000L), (items[2]!.itemOption![0].sourceTemplateId, items[2]!.itemOption![0].param));
        Assert.Equal(new Dictionary<int, long> { [7] = 120 }, items[0]!.crystalBonuses);
        Assert.Empty(items[2]!.crystalBonuses);
    }

    /// <summary>
    /// An entry takes 11 bytes, so the second row would need 3 + 2 * 11 = 25 bytes but has 14. Its
    /// first entry is complete and must still not be applied: the size has to be checked before
    /// anything changes.
    /// </summary>
    [Theory]
    [InlineData(new sbyte[] { 0x4D, 0, 1, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 9 })] // not "L"
    [InlineData(new sbyte[] { 0x4C, 0, 2, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 9 })] // claims 2 entries, has 1
    [InlineData(new sbyte[] { 0x4C, 0 })]                                     // too short to start
    [InlineData(new sbyte[] { })]
    public void TrailerThatDoesNotFitLeavesItemsUntouched(sbyte[] data)
    {
        // Applying the entry from the first two rows would turn the value 1 into 9.
        var items = new Item?[] { WithOptions((1, 1)) };
        DataController.readLongItemOptions(new myReader(data), items);
        Assert.Equal((1, 1L), (items[0]!.itemOption![0].sourceTemplateId, items[0]!.itemOption![0].param));
    }

    /// <summary>
    /// Levels 19 and 20 sit on either side of the step from 4 to 8. Level 0 gets 16 like level 70,
    /// so it does not belong to the lowest band.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(19, 4)]
    [InlineData(20, 8)]
    [InlineData(45, 12)]
    [InlineData(55, 14)]
    [InlineData(0, 16)]
    [InlineData(70, 16)]
    public void UpgradeCeilingByLevel(sbyte level, int max)
    {
        // The upgrade is set to the ceiling itself, so isUpMax has to hold at equality.
        var it = new Item { template = new ItemTemplate(1, 0, 0, "x", "", level, 0, 0, 0, false), upgrade = max };
        Assert.Equal(max, it.getUpMax());
        Assert.True(it.isUpMax());
    }

    [Fact]
    public void TextsAndKindTests()
    {
        // These texts are static and shared with other tests, so they are restored in finally even
        // when an assertion throws.
        var saved = (mResources.LOCKED, mResources.NOLOCK, mResources.XU, mResources.LUONG, mResources.NOUPGRADE, mResources.NOTUPGRADE);
        mResources.LOCKED = "Khóa"; mResources.NOLOCK = "Mở"; mResources.XU = " xu"; mResources.LUONG = " lượng";
        mResources.NOUPGRADE = "chưa"; mResources.NOTUPGRADE = "không";
        try { CheckTexts(); }
        finally { (mResources.LOCKED, mResources.NOLOCK, mResources.XU, mResources.LUONG, mResources.NOUPGRADE, mResources.NOTUPGRADE) = saved; }
    }

    private static void CheckTexts()
    {
        var tpl = new ItemTemplate(1, 3, 0, "Giày", "", 12, 0, 0, 0, false);
        // One item is changed step by step from here on, so the order of the assertions matters.
        var it = new Item { template = tpl, isLock = true };
        Assert.Equal("Khóa", it.getLockstring());
        Assert.Equal("chưa", it.getUpgradestring());
        it.upgrade = 2;
        Assert.Equal("", it.getUpgradestring());
        // Type 12 cannot be upgraded and says so, unlike the type 3 item above, which merely has
        // no upgrade yet.
        Assert.Equal("không", new Item { template = new ItemTemplate(2, 12, 0, "Ngọc", "", 30, 0, 0, 0, false) }.getUpgradestring());
        Assert.True(it.isTypeBody());
        Assert.Equal("", it.getPrice());
        it.buyCoin = 500;
        Assert.Equal("500 xu", it.getPrice());
        it.buyGold = 7;
        Assert.Equal("500 xu/7 lượng", it.getPrice());
        it.buyCoin = 0;
        it.shopCurrency = 3;
        // With currency 3 the buyGold amount takes another unit, with no space before it; the coin
        // part is gone because buyCoin is 0.
        Assert.Equal("7Hồng ngọc", it.getPrice());
        it.typeUI = 20;
        Assert.True(it.isTypeUIShop() && it.isTypeUIShopView() && !it.isTypeUIMe());
        it.typeUI = 14;
        Assert.True(it.isTypeUIStore() && it.isTypeUIShopView() && !it.isTypeUIShop());
    }

    [Fact]
    public void CloneCopiesOptionsAndBonusesApart()
    {
        var it = WithOptions((22, 2));
        it.crystalBonuses[1] = 5;
        it.upgrade = 3;
        var c = it.clone();
        // Writing to the copy must not reach the original, which keeps 2 * 1000 = 2000 and bonus
        // 5. Only the option template is shared between them.
        c.itemOption![0].param = 1;
        c.crystalBonuses[1] = 6;
        Assert.Equal(2000, it.itemOption![0].param);
        Assert.Equal(5, it.crystalBonuses[1]);
        Assert.Equal(3, c.upgrade);
        Assert.Same(it.itemOption[0].optionTemplate, c.itemOption[0].optionTemplate);
    }
}
