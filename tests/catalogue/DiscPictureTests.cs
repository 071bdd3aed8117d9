/*
 * Checks the generated disc pictures, then the store component that hands them out by index. The
 * picture tests read pixels straight from the sprites of DiscPictures. The store tests mostly go
 * through Store, which adds the component and steps the host once so that its lists are filled
 * before they are read. Lookups are compared by reference, so they show that the very sprite held
 * in a list, or the shared default, comes back.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;

namespace Kestrova.Tests.Catalogue;

public class DiscPictureTests
{
    private static IEnumerable<Sprite> All() => DiscPictures.Normal().Concat(DiscPictures.Special()).Append(DiscPictures.Default());

    [Fact]
    public void There_are_enough_distinct_pictures()
    {
        Assert.True(DiscPictures.Normal().Count >= 8);
        Assert.True(DiscPictures.Special().Count >= 3);
        // Hashing the raw RGBA bytes compares pictures by content, so two separate sprites with
        // equal pixels count as duplicates.
        var fingerprints = All().Select(s => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(
            s.texture.pixels.SelectMany(p => new[] { p.r, p.g, p.b, p.a }).ToArray()))).ToList();
        Assert.Equal(fingerprints.Count, fingerprints.Distinct().Count());
    }

    [Fact]
    public void Every_picture_is_a_round_disc_with_a_spindle_hole()
    {
        foreach (var s in All())
        {
            var t = s.texture;
            Assert.Equal((DiscPictures.Size, DiscPictures.Size), (t.width, t.height));
            int mid = t.width / 2;
            Assert.Equal(0, t.GetPixel(0, 0).a);                 // corners are outside the disc
            Assert.Equal(0, t.GetPixel(t.width - 1, t.height - 1).a);
            Assert.True(t.GetPixel(mid, mid).a < 40, s.name);     // the hole lets the background through
            // The probe must fall between hole and rim: at a size of 100 it would be (50, 20), 30
            // pixels from the centre.
            Assert.Equal(255, t.GetPixel(mid, (int)(t.height * 0.2f)).a);   // the face is opaque
        }
    }

    [Fact]
    public void The_same_picture_is_made_once()
        => Assert.Same(DiscPictures.Normal()[0], DiscPictures.Normal()[0]);

    private static TextureStoreController Store()
    {
        var host = new HeadlessHost();
        var store = new GameObject("store").AddComponent<TextureStoreController>();
        host.Step();
        return store;
    }

    [Fact]
    public void Indices_outside_the_lists_give_the_default_picture()
    {
        var store = Store();
        int n = store.m_listSprite.Count, k = store.m_listSpriteSpecial.Count;
        Assert.Same(store.m_listSprite[n - 1], store.GetSprite(n - 1));
        Assert.Same(store.m_defaultSprite, store.GetSprite(n));
        Assert.Same(store.m_defaultSprite, store.GetSprite(-1));
        Assert.Same(store.m_listSpriteSpecial[0], store.GetSpriteSpecial(0));
        Assert.Same(store.m_defaultSprite, store.GetSpriteSpecial(k));
        Assert.Same(store.m_defaultSprite, store.GetSpriteSpecial(-1));
    }

    [Fact]
    public void A_song_cell_shows_its_special_picture_only_when_it_has_one()
    {
        var store = Store();
        var plain = new SongDataModel { BackgroundID = 1, BackgroundID_2 = 3, SpecialBackgroundID_2 = -1 };
        var special = new SongDataModel { BackgroundID = 1, BackgroundID_2 = 3, SpecialBackgroundID_2 = 0 };
        // With newCell true, a SpecialBackgroundID_2 of 0 is a real index and wins over
        // BackgroundID_2, while -1 means none. With newCell false, BackgroundID decides even for
        // the special song.
        Assert.Same(store.GetSprite(3), store.GetSongSprite(plain, newCell: true));
        Assert.Same(store.GetSpriteSpecial(0), store.GetSongSprite(special, newCell: true));
        Assert.Same(store.GetSprite(1), store.GetSongSprite(special, newCell: false));
    }

    [Fact]
    public void Template_pictures_are_kept_and_counted_when_the_scene_starts()
    {
        var host = new HeadlessHost();
        var store = new GameObject("store").AddComponent<TextureStoreController>();
        var only = SpriteFactory.Circle(8);
        // Added before the first step, so start-up finds a list that already holds a sprite and
        // must not top it up; index 1 therefore stays out of range.
        store.m_listSprite.Add(only);
        host.Step();
        Assert.Same(only, store.GetSprite(0));
        Assert.Same(store.m_defaultSprite, store.GetSprite(1));
    }
}
