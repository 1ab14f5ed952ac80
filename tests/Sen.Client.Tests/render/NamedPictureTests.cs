/*
 * Checks which named pictures are accepted as auras, and how unusable stored records and
 * replacements are handled. Each test gets a new instance, whose constructor resets the static
 * stores, points the record store at its own temporary folder and collects requested names in a
 * list. Dispose resets the statics again and removes the folder.
 */
namespace Sen.Client.Tests.Render;

/// <summary>Named pictures: the aura geometry check, and stored records that are short or broken.</summary>
[Collection("ClientStatics")]
public sealed class NamedPictureTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-named-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _asked = [];

    public NamedPictureTests()
    {
        Rms.Reset();
        Rms.Directory = _dir;
        ImgByName.Reset();
        ImgByName.request = _asked.Add;
    }

    public void Dispose()
    {
        ImgByName.Reset();
        Rms.Reset();
        // The folder may not exist if a test stored nothing; the resulting
        // DirectoryNotFoundException is an IOException and is ignored.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Whole frames are not enough for this aura: 768 / 3 = 256 divides evenly and is still
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(156, 768, 4, true)]
    [InlineData(156, 768, 3, false)]
    [InlineData(78, 384, 4, false)]
    [InlineData(160, 768, 4, false)]
    public void The_first_aura_is_valid_at_zoom_two_only_at_156_by_768_in_four_frames(int w, int h, int frames, bool valid)
    {
        using var s = new RenderScope(8, 8, zoom: 2);
        var img = Image.createImage(w, h);
        Assert.Equal(valid, ImgByName.isValidAura("aura_1_0", img, frames));
    }

    [Fact]
    public void Other_auras_need_whole_frames_and_a_one_pixel_picture_passes()
    {
        using var s = new RenderScope(8, 8, zoom: 1);
        // 60 / 3 leaves no remainder, while 61 / 3 leaves 1. Zero frames must give false rather
        // than a division error, and the 1×1 picture passes although 1 is not divisible by 7.
        Assert.True(ImgByName.isValidAura("aura_2_0", Image.createImage(20, 60), 3));
        Assert.False(ImgByName.isValidAura("aura_2_0", Image.createImage(20, 61), 3));
        Assert.False(ImgByName.isValidAura("aura_2_0", Image.createImage(20, 60), 0));
        Assert.True(ImgByName.isValidAura("aura_2_0", Image.createImage(1, 1), 7));
        Assert.False(ImgByName.isValidAura("aura_2_0", null, 1));
    }

    [Theory]
    [InlineData(new sbyte[0])]
    [InlineData(new sbyte[] { 1 })]
    [InlineData(new sbyte[] { 1, 2, 3, 4 })]
    public void A_stored_picture_that_is_empty_short_or_broken_is_missing_and_asked_again(sbyte[] record)
    {
        using var s = new RenderScope(8, 8, zoom: 1);
        // This key must match the one getFromRms builds; otherwise the null check below would pass
        // without the record being read.
        Rms.saveRMS("1ImgByName_title_x", record);
        Assert.Null(ImgByName.getFromRms("title_x"));
        var e = ImgByName.getImagePath("title_x", ImgByName.hashImagePath);
        Assert.Null(e.img);
        Assert.Equal(["title_x"], _asked);
        ImgByName.getImagePath("title_x", ImgByName.hashImagePath);
        Assert.Single(_asked); // at most every ten seconds
    }

    [Fact]
    public void A_wrong_aura_does_not_replace_a_good_one_and_a_good_one_is_stored_under_a_safe_key()
    {
        using var s = new RenderScope(8, 8, zoom: 1);
        var good = Image.createImage(20, 40);
        Assert.True(ImgByName.SetImage("aura_2_0", good, 2));
        // 41 rows do not split into 2 frames, so the call returns false and the entry must still
        // hold the very same image object.
        Assert.False(ImgByName.SetImage("aura_2_0", Image.createImage(20, 41), 2));
        Assert.Same(good, ((MainImage)ImgByName.hashImagePath.get("aura_2_0")!).img);
        ImgByName.saveRMS("../../evil", 1, [1, 2, 3], null);
        // Looks in the folder that contains the store, top level only, so a record kept inside the
        // store does not count.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(_dir)!, "*evil*"));
    }
}
