using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// A small song row of the result screens: the song's disc with the preview button on it, name and author,
/// and Play for an owned song or Play-by-advertisement for a locked one. The disc turns while the song's
/// preview plays. The challenge result screen shows the level's song in one; the result screen uses it for
/// the offered songs while no song cell of the home scene is given.
/// </summary>
public sealed class UIResultSongItem : Behaviour
{
    /// <summary>Degrees a second the disc turns while the preview plays.</summary>
    public const float DISC_TURN_SPEED = -30f;
    /// <summary>Analytics value of the first action after the first game when it is this row's Play.</summary>
    public const string FIRST_ACTION_PLAY = "play_song_ads_result";

    public const float WIDTH = 1000f, HEIGHT = 256f;

    // ----- scene data -----

    public Text? m_txtSongName;
    public Text? m_txtAuthor;
    public Button? m_btnUnlockAds;
    public Button? m_btnPlay;
    /// <summary>The highlight of the next song's row.</summary>
    public GameObject? m_borderTop;
    /// <summary>The preview pictures: [0] idle, [1] playing.</summary>
    public GameObject?[] m_imgListen = new GameObject?[2];
    public Button? m_btnListen;
    /// <summary>The disc that turns while the preview plays.</summary>
    public Image? m_imgDisk;
    public float m_nameWidth = 420f, m_authorWidth = 420f;

    // ----- runtime -----

    public bool m_isListening;
    public SongDataModel? m_songData;
    public GameResultController? m_resultController;

    private bool m_listening;
    private bool m_wired;

    public SongDataModel? Song => m_songData;

    protected override void Awake() => Wire();

    private void Wire()
    {
        if (m_wired) return;
        m_wired = true;
        m_btnPlay?.onClick.AddListener(OnButtonPlay);
        m_btnUnlockAds?.onClick.AddListener(OnButtonUnlockByAds);
        m_btnListen?.onClick.AddListener(OnButtonListen);
    }

    protected override void OnEnable()
    {
        if (m_listening) return;
        m_listening = true;
        this.RegisterListener(EventID.UpdateSongPreview, SetupPreviewDisplay);
    }

    protected override void OnDisable()
    {
        if (!m_listening) return;
        m_listening = false;
        this.RemoveListener(EventID.UpdateSongPreview, SetupPreviewDisplay);
    }

    // ----- set-up -----

    /// <summary>Shows a song: name and author, Play when it is owned, else Play-by-advertisement.</summary>
    public void SetUp(GameResultController? resultController, SongDataModel song, TextureStoreController? discs = null)
    {
        ArgumentNullException.ThrowIfNull(song);
        Wire();
        m_resultController = resultController;
        m_songData = song;
        if (m_txtSongName != null) m_txtSongName.text = UIKit.Ellipsize(song.Name, m_txtSongName, m_nameWidth);
        if (m_txtAuthor != null) m_txtAuthor.text = UIKit.Ellipsize(song.Author, m_txtAuthor, m_authorWidth);
        discs ??= resultController?.m_textureDisk;
        if (m_imgDisk != null && discs != null) m_imgDisk.sprite = discs.GetSongSprite(song, true);
        bool owned = ProfileManager.Instance.IsOwnSong(song);
        m_btnPlay?.gameObject.SetActive(owned);
        m_btnUnlockAds?.gameObject.SetActive(!owned);
        SetupPreviewDisplay(null);
    }

    /// <summary>Shows the next song's highlight.</summary>
    public void EnableBorderTop() => m_borderTop?.SetActive(true);

    // ----- preview -----

    /// <summary>Starts or stops the song's preview.</summary>
    public void OnButtonListen()
    {
        if (m_songData == null) return;
        ShowListening(!m_isListening);
        SongUploader.Instance.LoadSongPreview(m_songData.SongNameDownload);
    }

    /// <summary>The preview handler: shows whether this song's preview is the one that plays.</summary>
    public void SetupPreviewDisplay(object? sender)
    {
        if (m_songData == null) return;
        ShowListening(SongUploader.HasInstance && SongUploader.Instance.IsListeningSong(m_songData.SongNameDownload));
    }

    private void ShowListening(bool on)
    {
        m_isListening = on;
        SetActive(m_imgListen, 0, !on);
        SetActive(m_imgListen, 1, on);
        if (!on && m_imgDisk != null) m_imgDisk.transform.localRotationZ = 0f;
    }

    private static void SetActive(GameObject?[] list, int i, bool on)
    {
        if (i < list.Length && list[i] is { } go && go.activeSelf != on) go.SetActive(on);
    }

    protected override void Update()
    {
        if (m_isListening && m_imgDisk != null)
            m_imgDisk.transform.localRotationZ += DISC_TURN_SPEED * Time.deltaTime;
    }

    // ----- buttons -----

    /// <summary>Plays the song (the first action after the first game is logged when it is this one).</summary>
    public void OnButtonPlay()
    {
        if (m_songData == null) return;
        SoundManager.Instance.PlayButtonSound();
        if (GameServices.Navigation.CurrentScene() == GameResultController.SCENE_INDEX && m_resultController != null
            && m_resultController.IsFirstTimeAfterPlayGame())
            GameServices.Analytics.LogEventWithValue(TrackingEventName.FIRST_TIME_ACTION_AFTER_PLAYGAME, FIRST_ACTION_PLAY);
        GameServices.Hub.PlaySong(m_songData);
    }

    /// <summary>A rewarded video plays the locked song once; without a reward nothing happens.</summary>
    public void OnButtonUnlockByAds()
    {
        var song = m_songData;
        if (song == null) return;
        SoundManager.Instance.PlayButtonSound();
        GameServices.Ads.ViewRewardedVideo(() =>
        {
            GameServices.Analytics.LogEventWithValue(TrackingEventName.VIEW_ADS_TO_UNLOCK_SONG_RESULT, song.Name);
            OnButtonPlay();
            ProfileManager.Instance.UnlockSong(song);
        }, null, true, null, null);
    }

    // ----- the row's template -----

    private static Prefab? s_template;

    /// <summary>The row's template, drawn in code.</summary>
    public static Prefab Template => s_template ??= new Prefab("UIResultSongItem", () => Build().gameObject);

    /// <summary>
    /// A row for the offered songs: made from the template under the content, anchored to its top centre,
    /// set up for the song. The result screen places and moves it.
    /// </summary>
    public static RectTransform CreateRow(RectTransform content, SongDataModel song, int index, TextureStoreController? discs, GameResultController? controller)
    {
        var go = GameObject.Instantiate(Template, content);
        var rt = (RectTransform)go.transform;
        rt.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(WIDTH, HEIGHT), Vector2.Zero);
        var item = go.GetComponent<UIResultSongItem>()!;
        item.SetUp(controller, song, discs);
        item.SetCardFill(index);
        return rt;
    }

    /// <summary>Picks one of the card fills by the row's index.</summary>
    public void SetCardFill(int index)
    {
        if (GetComponent<Image>() is not { } card) return;
        var fill = ResultLook.CardFills[((index % ResultLook.CardFills.Length) + ResultLook.CardFills.Length) % ResultLook.CardFills.Length];
        card.sprite = UIKit.GradientCard(fill.Left, fill.Right, (int)Style.RadiusSongCell);
    }

    private static UIResultSongItem Build()
    {
        var go = new GameObject("UIResultSongItem", new RectTransform());
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(WIDTH, HEIGHT);
        var card = go.AddComponent<Image>();
        var fill = ResultLook.CardFills[0];
        card.sprite = UIKit.GradientCard(fill.Left, fill.Right, (int)Style.RadiusSongCell);
        card.type = ImageType.Sliced;
        card.raycastTarget = false;
        var item = go.AddComponent<UIResultSongItem>();

        var border = ResultLook.Image(rt, "BorderTop", UIKit.RoundedOutline((int)Style.RadiusSongCell, 5f), Style.Cyan, Vector2.Zero, Vector2.Zero);
        border.rectTransform.Stretch();
        border.gameObject.SetActive(false);
        item.m_borderTop = border.gameObject;

        // The disc at the left, with the preview button in its middle.
        const float disc = 200f;
        var discRoot = UIKit.Place(rt, "Disc", new Vector2(0, 0.5f), new Vector2(disc, disc), new Vector2(28 + disc / 2, 0), ResultLook.Center);
        ResultLook.Image(discRoot, "Shadow", SpriteFactory.Glow(128, 1.2f), new Color(0, 0, 0, 0.45f), new Vector2(disc * 1.15f, disc * 1.15f), new Vector2(0, -8));
        var discImage = ResultLook.Image(discRoot, "Picture", DiscPictures.Default(), Color.white, new Vector2(disc, disc), Vector2.Zero);
        discImage.preserveAspect = true;
        item.m_imgDisk = discImage;
        var listen = ResultLook.RoundIconButton(discRoot, "Listen", Icons.Play(), new Color(0.05f, 0.04f, 0.16f, 0.62f), Color.white, 86f, 0.46f);
        var idle = listen.transform.Find("Icon")!.gameObject;
        var playing = ResultLook.Icon(listen.transform, "Playing", Icons.Pause(), Style.Cyan, 40f, Vector2.Zero).gameObject;
        playing.SetActive(false);
        item.m_btnListen = listen;
        item.m_imgListen = new[] { idle, playing };

        // Name and author.
        float textX = 28 + disc + 32;
        item.m_txtSongName = ResultLook.Label(rt, "Name", "", Style.FontBody + 4, Style.TextPrimary, new Vector2(item.m_nameWidth, 60), new Vector2(textX, 34),
            TextAnchor.MiddleLeft, bold: true, anchor: new Vector2(0, 0.5f));
        item.m_txtSongName.rectTransform.pivot = new Vector2(0, 0.5f);
        item.m_txtAuthor = ResultLook.Label(rt, "Author", "", Style.FontSmall, Style.TextSecondary, new Vector2(item.m_authorWidth, 46), new Vector2(textX, -30),
            TextAnchor.MiddleLeft, anchor: new Vector2(0, 0.5f));
        item.m_txtAuthor.rectTransform.pivot = new Vector2(0, 0.5f);

        // Play, or play for an advertisement.
        var buttonSize = new Vector2(220, Style.ButtonHeightSmall + 8);
        var play = ResultLook.PrimaryPill(rt, "Play", ScriptLocalization.PLAY, buttonSize, Style.FontSmall + 2);
        ((RectTransform)play.transform).Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), buttonSize, new Vector2(-32, 0));
        item.m_btnPlay = play;
        var unlock = ResultLook.UnlockPill(rt, "UnlockAds", ScriptLocalization.PLAY, buttonSize, Style.FontSmall + 2);
        ((RectTransform)unlock.transform).Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), buttonSize, new Vector2(-32, 0));
        var label = unlock.transform.Find("Label")!.GetComponent<Text>()!;
        label.rectTransform.Stretch(58, 0, 10, 0);
        ResultLook.Icon(unlock.transform, "Video", ResultLook.VideoIcon(), Color.white, 46f, new Vector2(-buttonSize.X / 2 + 50, 0));
        unlock.gameObject.SetActive(false);
        item.m_btnUnlockAds = unlock;
        return item;
    }
}
