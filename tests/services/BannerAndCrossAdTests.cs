/*
 * Checks two pieces of advertising UI: the component that fits the screen around the banner, and
 * the result-screen item that promotes another game. Each test builds its controls through
 * UIFactory and puts recorders where downloads and screens would be, so nothing is fetched or
 * opened. The item's path runs from Setup, which looks for a stored icon and either shows it or
 * hides the item and asks for a download, to OnButtonClick, which opens the promoted game.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Services;

public class BannerAndCrossAdTests : IDisposable
{
    private readonly CloudFixture m_env = new();

    public void Dispose() => m_env.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_banner_fitting_hides_the_top_filler_and_the_top_slot_only_when_remote_turns_the_display_off(bool disableDisplay)
    {
        // The configuration is in place before the fitter becomes active, so its first run already
        // sees it.
        RemoteConfigStore.Adopt(new RemoteConfigDataModel { BannerDisableDisplay = disableDisplay }, isSaveFile: false);
        var canvas = UIFactory.CreateCanvas("Screen");
        var board = UIFactory.CreateStretched(canvas.transform, "Board", 0, 150, 0, 150);
        var top = UIFactory.CreateRect(canvas.transform, "TopAd", new System.Numerics.Vector2(1080, 150));
        var bottom = UIFactory.CreateRect(canvas.transform, "BottomAd", new System.Numerics.Vector2(1080, 150));
        var filler = UIFactory.CreateRect(canvas.transform, "TopSafeArea").gameObject;
        // Remembered before the fitter runs: fitting must leave the board's area as it was under
        // both settings.
        var boardRect = board.rect;

        var go = new GameObject("Fitter");
        // Kept inactive until all five references are assigned, so the component does not wake
        // without them.
        go.SetActive(false);
        var fitter = go.AddComponent<UIBannerAutoResize>();
        (fitter.m_mainCanvas, fitter.m_boardResizer, fitter.m_topAd, fitter.m_bottomAd, fitter.m_topSafeArea) = (canvas, board, top, bottom, filler);
        go.SetActive(true);
        m_env.Host.Step();

        // The filler is hidden under both settings. Only the top slot follows the remote switch,
        // and the bottom slot stays active.
        Assert.False(filler.activeSelf);
        Assert.Equal(!disableDisplay, top.gameObject.activeSelf);
        Assert.True(bottom.gameObject.activeSelf);
        Assert.Equal(boardRect, board.rect);
    }

    /// <summary>
    /// Notes each request and calls neither callback, so a download never finishes and the item
    /// stays as Setup left it.
    /// </summary>
    private sealed class RecordingDownloads : IStorageController
    {
        public readonly List<(string File, string Saved, bool Encrypted, bool Backup)> Asked = new();
        public void SetUp(string[]? urls) { }
        public void DownloadFile(string fileName, string fileSaved, bool isEncryption, Action? downloadSuccess, Action? downloadFailed,
            Action<float>? downloadProgress, bool isUseURLBackup, int indexURL) => Asked.Add((fileName, fileSaved, isEncryption, isUseURLBackup));
        public bool SaveFile(string fileSaved, byte[] data, bool isEncryption) => true;
        public void CancelDownloadFile() { }
    }

    private (UICrossAdGameResultItem Item, RecordingDownloads Downloads) MakeItem()
    {
        var downloads = new RecordingDownloads();
        // The storage manager is shared, so the recorder goes in before the item exists and
        // receives whatever Setup asks for.
        StorageManager.Instance.storageController = downloads;
        var canvas = UIFactory.CreateCanvas("Result");
        var root = UIFactory.CreateRect(canvas.transform, "CrossAd");
        var item = root.gameObject.AddComponent<UICrossAdGameResultItem>();
        item.m_imgIcon = UIFactory.CreateImage(root, "Icon", Color.white);
        item.m_txtDescription = UIFactory.CreateText(root, "Description", "", 32, Color.white);
        item.m_txtPublisher = UIFactory.CreateText(root, "Publisher", "", 26, Color.white);
        return (item, downloads);
    }

    /// <summary>
    /// The id also names the icon file: tilepop becomes CrossAd/tilepop.png, both in the request
    /// and in the local folder.
    /// </summary>
    private static CrossAdDataModel Record(string id = "tilepop") => new()
    {
        ID = id, Title = "Tile Pop", Publisher = "Kestrova", Description = "Pop tiles to the beat", Url = "https://example.com/tilepop",
    };

    [Fact]
    public void An_item_without_a_packaged_or_stored_icon_hides_and_downloads_it_once()
    {
        var (item, downloads) = MakeItem();

        item.Setup(null, Record());

        Assert.False(item.gameObject.activeSelf);
        // The texts are filled in even though the item is hidden for want of an icon.
        Assert.Equal("Pop tiles to the beat", item.m_txtDescription!.text);
        Assert.Equal("Kestrova", item.m_txtPublisher!.text);
        var asked = Assert.Single(downloads.Asked);
        Assert.Equal(("CrossAd/tilepop.png", false, false), (asked.File, asked.Encrypted, asked.Backup));
        Assert.Equal(Path.Combine(m_env.Folder, "CrossAd", "tilepop.png"), asked.Saved);
        // The recorder writes nothing, so the folder can only have been made by Setup, ahead of
        // the download that would save into it.
        Assert.True(Directory.Exists(Path.Combine(m_env.Folder, "CrossAd")));
    }

    [Fact]
    public void A_stored_icon_is_shown_and_a_tap_opens_the_promoted_game()
    {
        var opened = new List<string>();
        var screens = new CrossAdScreens(opened);
        // One object stands in for both screen interfaces. It is set before Setup because showing
        // the icon needs the bytes decoded.
        AdsScreens.Overlay = screens;
        AdsScreens.Notices = screens;
        Directory.CreateDirectory(Path.Combine(m_env.Folder, "CrossAd"));
        File.WriteAllBytes(Path.Combine(m_env.Folder, "CrossAd", "tilepop.png"), TestPng);
        var (item, downloads) = MakeItem();

        item.Setup(null, Record());
        item.OnButtonClick();

        Assert.True(item.gameObject.activeSelf);
        // The width of 2 comes from the fake decoder, so it proves that the stored bytes went
        // through DecodeImage.
        Assert.Equal(2, item.m_imgIcon!.sprite!.texture.width);
        Assert.Empty(downloads.Asked);
        // The recorder joins id, address and place; the item itself supplies gameresult as the
        // place.
        Assert.Equal(new[] { "tilepop|https://example.com/tilepop|gameresult" }, opened);
    }

    /// <summary>
    /// The last id goes into a folder first and then climbs two levels, ending beside the icon
    /// folder, so looking only at how an id begins would miss it. Unlike a missing icon, a rejected
    /// id must not lead to a download.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("")]
    [InlineData("a/../../b")]
    public void An_id_that_would_leave_the_icon_folder_hides_the_item_and_downloads_nothing(string id)
    {
        var (item, downloads) = MakeItem();
        item.Setup(null, Record(id));
        Assert.False(item.gameObject.activeSelf);
        Assert.Empty(downloads.Asked);
    }

    private static readonly byte[] TestPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");
}

/// <summary>Records the promoted games opened and reads any non-empty picture as a 2 x 2 texture.</summary>
internal sealed class CrossAdScreens : IAdsOverlay, IAdsNotices
{
    /// <summary>
    /// This is the caller's own list, not a copy, so the test sees each entry as soon as it is
    /// added.
    /// </summary>
    private readonly List<string> m_opened;

    public CrossAdScreens(List<string> opened) => m_opened = opened;

    public void ShowLoading(bool keepLoading) { }
    public void HideLoading() { }
    public void OpenCrossAd(string gameId, string url, string place) => m_opened.Add($"{gameId}|{url}|{place}");
    public void ShowNotification(string title, string message) { }
    /// <summary>
    /// Null is the answer for bytes that give no picture, here an empty array.
    /// </summary>
    public Texture2D? DecodeImage(byte[] bytes) => bytes.Length > 0 ? new Texture2D(2, 2) : null;
}
