/*
 * Follows the login version check from the stored version numbers to the final `clientOk`.
 * `loadVersions` reads what the store holds, `onUpdateVersion` compares it with the server's
 * numbers and requests each stale kind, and the `onUpdate` handlers store and apply the answers
 * until the set is complete. Sent requests are read through `SentLog`, records through `Rms`, and
 * parsed tables from client statics. That state outlives a test, so it is reset before and after
 * each one. A restart is played by `DataController.Reset` followed by `loadVersions`, with the
 * store left in place.
 */
using Sen.Client;
using static Sen.Client.Tests.Data.BlobFixtures;

namespace Sen.Client.Tests.Data;

[Collection("ClientStatics")]
public sealed class VersionHandshakeTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so `Rms` already points at the
    /// temporary directory when `DataController.Reset` is called.
    /// </summary>
    private readonly TempStore _store = new();

    public VersionHandshakeTests()
    {
        DataController.Reset();
        // Clearing installs a new recording session, so this must come before anything that sends.
        SentLog.Clear();
    }

    public void Dispose()
    {
        DataController.Reset();
        _store.Dispose();
    }

    /// <summary>
    /// Looked up on each use, because `SentLog.Clear` replaces the session and a list kept in a
    /// variable would belong to the old one.
    /// </summary>
    private static List<string> Sent => SentLog.Calls;

    private static void Receive(Action<myReader> handler, sbyte[] payload) => handler(new myReader(payload));

    /// <summary>Plays the server's answers for every stale kind, as they would arrive.</summary>
    private static void DownloadAll(sbyte data, sbyte map, sbyte skill, sbyte item)
    {
        // Items need four blobs, and their order counts: kind 1 replaces the template table, so
        // kind 2 has to follow it to add its entries.
        Receive(DataController.onUpdateData, DataMessage(data));
        Receive(DataController.onUpdateMap, MapTemplates(map));
        Receive(DataController.onUpdateSkill, SkillTemplates(skill));
        Receive(DataController.onUpdateItem, ItemOptions(item));
        Receive(DataController.onUpdateItem, ItemKind1(item));
        Receive(DataController.onUpdateItem, ItemKind100(item));
        Receive(DataController.onUpdateItem, ItemKind2(item));
    }

    [Fact]
    public void FirstLoginDownloadsEverythingThenSendsClientOkOnce()
    {
        DataController.loadVersions();
        // The first four numbers are the data, map, skill and item versions, the order in which
        // the requests go out below. The rest is the experience table.
        Receive(DataController.onUpdateVersion, VersionMessage(1, 4, 2, 3, 100, 2500));
        Assert.Equal(["updateData", "updateMap", "updateSkill", "updateItem"], Sent);
        Assert.Equal([100L, 2500L], GameScr.exps);
        Assert.True(LoginScr.isUpdateAll && LoginScr.isUpdateData && LoginScr.isUpdateMap && LoginScr.isUpdateSkill && LoginScr.isUpdateItem);

        // Still false while answers are outstanding. Once it has returned true, asking again gives
        // false.
        Assert.False(DataController.takeUpdateFinished());
        Sent.Clear();
        DownloadAll(1, 4, 2, 3);
        Assert.Equal(["clientOk"], Sent);
        Assert.True(DataController.takeUpdateFinished());
        Assert.False(DataController.takeUpdateFinished()); // once per version check
        Assert.False(LoginScr.isUpdateData || LoginScr.isUpdateMap || LoginScr.isUpdateSkill || LoginScr.isUpdateItem);
        Assert.Equal(new sbyte[] { 4 }, Rms.loadRMS("ZQmapVersion"));
        Assert.Equal(new sbyte[] { 3 }, Rms.loadRMS("ZQitemVersion"));
        Assert.Equal(MapTemplates(4), Rms.loadRMS("ZQmap"));
        Assert.Equal(ItemKind2(3), Rms.loadRMS("ZQitem2"));
        Assert.Equal(Darts(), Rms.loadRMS("ZQ_dart"));
        Assert.Equal(["Làng Gió", "Đồi Mây", "Hang Đá"], TileMap.mapNames);
        Assert.Equal(2, Mob.arrMobTemplate.Length);
        // Kind 1 brings ids 0 and 1, and kind 2 adds 2 and 3.
        Assert.Equal(4, ItemTemplates.itemTemplates.Count);
        Assert.NotNull(Skills.get(101));
        Assert.Single(GameScr.darts); // parsed by the completion check
        Assert.Equal(3, GameScr.sks.Length);
    }

    [Fact]
    public void MatchingVersionsAtTheNextStartLoadFromTheStoreAndSendOnlyClientOk()
    {
        // Fills the store without any version message. The reset that follows drops the state in
        // memory, so the tables checked below must come from the records.
        DownloadAll(1, 4, 2, 3);
        DataController.Reset();
        SentLog.Clear();

        DataController.loadVersions(); // a restart
        Assert.Equal((1, 4, 2, 3), (GameScr.vcData, GameScr.vcMap, GameScr.vcSkill, GameScr.vcItem));
        Receive(DataController.onUpdateVersion, VersionMessage(1, 4, 2, 3));
        Assert.Equal(["clientOk"], Sent);
        Assert.Equal(3, TileMap.mapNames.Length);
        Assert.Equal(4, ItemTemplates.itemTemplates.Count);
        Assert.Equal([[600, 601], [700, 701, 702]], Char.Arr_Head_2Fr.Select(r => r.Select(x => (int)x).ToArray()).ToArray());
        Assert.Single(GameScr.darts);
        Assert.Single(GameScr.arrs);
        Assert.Single(GameScr.efs);
    }

    [Fact]
    public void OneChangedVersionDownloadsOnlyThatKind()
    {
        DownloadAll(1, 4, 2, 3);
        DataController.Reset();
        DataController.loadVersions();
        SentLog.Clear();
        // Only the third number differs from the stored 1, 4, 2, 3, so the skill data alone is
        // stale.
        Receive(DataController.onUpdateVersion, VersionMessage(1, 4, 5, 3));
        Assert.Equal(["updateSkill"], Sent);
        Receive(DataController.onUpdateSkill, SkillTemplates(5));
        Assert.Equal(["updateSkill", "clientOk"], Sent);
        Assert.Equal(new sbyte[] { 5 }, Rms.loadRMS("ZQskillVersion"));
    }

    /// <summary>
    /// The stored version number still matches in these cases, so comparing versions is not enough:
    /// the record itself must be present and parse.
    /// </summary>
    [Theory]
    [InlineData("ZQmap", "updateMap")]
    [InlineData("ZQskill", "updateSkill")]
    [InlineData("ZQitem1", "updateItem")]
    [InlineData("ZQ_effect", "updateData")]
    public void MatchingVersionWithMissingOrBrokenCacheIsDownloadedAgain(string record, string request)
    {
        DownloadAll(1, 4, 2, 3);
        // The first pass deletes the record and leaves the request unanswered; the second writes
        // two bytes in its place. The version records stay untouched in both.
        foreach (var broken in new[] { false, true })
        {
            DataController.Reset();
            DataController.loadVersions();
            SentLog.Clear();
            if (broken) Rms.saveRMS(record, [4, 1]); // truncated
            else Rms.DeleteStorage(record);
            Receive(DataController.onUpdateVersion, VersionMessage(1, 4, 2, 3));
            Assert.Equal([request], Sent);
        }
    }

    [Fact]
    public void ItemBlobFromTheStoreChangesNoVersionAndSendsNothing()
    {
        GameScr.vcItem = 7;
        // With `false` as the last argument the blob is treated as read from the store: its
        // templates are applied, but its version 3 doesn't replace the 7, and nothing is saved or
        // sent.
        DataController.loadItemNew(new myReader(ItemKind2(3)), 2, false);
        Assert.Equal(7, GameScr.vcItem);
        Assert.Empty(Sent);
        Assert.Null(Rms.loadRMS("ZQitemVersion"));
        Assert.Null(Rms.loadRMS("ZQitem2"));
        Assert.NotNull(ItemTemplates.get(3));

        // The same bytes from the server write the version and complete the set.
        GameScr.vsItem = 3;
        DataController.createItemNew(new myReader(ItemKind2(3)));
        Assert.Equal(new sbyte[] { 3 }, Rms.loadRMS("ZQitemVersion"));
        Assert.Equal(["clientOk"], Sent);
    }

    [Fact]
    public void KindOneReplacesTheTableAndKindTwoAddsToIt()
    {
        // Adds 50 and 51, as the end is exclusive. The kind 1 blob then wipes them, and loading
        // the same range again puts them beside 0 and 1.
        DataController.loadItemNew(new myReader(ItemKind2(1, 50, 52)), 0, false);
        DataController.loadItemNew(new myReader(ItemKind1(1)), 0, false);
        Assert.Null(ItemTemplates.get(50));
        DataController.loadItemNew(new myReader(ItemKind2(1, 50, 52)), 0, false);
        Assert.Equal([0, 1, 50, 51], ItemTemplates.itemTemplates.Keys.Select(k => (int)k).Order());
        Assert.Equal(33, ItemTemplates.getPart(0));
        Assert.Equal(1001, ItemTemplates.getIcon(1));
        // An unknown id gives -1 instead of throwing.
        Assert.Equal(-1, ItemTemplates.getIcon(999));
    }

    [Fact]
    public void DataMessageStoresItsBlobsAndDropsTheLegacyRecord()
    {
        Rms.saveRMS("ZQdata", [1, 2, 3]);
        Receive(DataController.onUpdateData, DataMessage(6));
        Assert.Null(Rms.loadRMS("ZQdata"));
        Assert.Equal(new sbyte[] { 6 }, Rms.loadRMS("ZQdataVersion"));
        Assert.Equal(IconAtlas(), Rms.loadRMS("ZQ_image"));
        // Called before the icon and part tables are checked, which must then hold the two icons
        // and three parts of the fixtures.
        DataController.initSelectChar();
        Assert.Equal(2, SmallImage.smallImg.Length);
        Assert.Equal(3, GameScr.parts.Length);
    }

    [Fact]
    public void ATruncatedTemplateMessageKeepsTheOldTablesAndVersion()
    {
        Receive(DataController.onUpdateMap, MapTemplates(4));
        // Keeps the reference, so `Assert.Same` can show that the table was not replaced at all,
        // not even by an equal one.
        var names = TileMap.mapNames;
        // The cut falls after the version byte, so the reader has already seen version 5 when it
        // fails. Tables, `vcMap` and the stored version may change only after the whole message
        // has parsed.
        Assert.Throws<ReadException>(() => Receive(DataController.onUpdateMap, MapTemplates(5)[..30]));
        Assert.Same(names, TileMap.mapNames);
        Assert.Equal(4, GameScr.vcMap);
        Assert.Equal(new sbyte[] { 4 }, Rms.loadRMS("ZQmapVersion"));
    }
}
