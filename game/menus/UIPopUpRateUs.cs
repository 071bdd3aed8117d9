using System.Globalization;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>The written feedback of the rate-us popup, sent as JSON with keys equal to the field names.</summary>
public sealed class RateDataModel
{
    /// <summary>The stars chosen.</summary>
    public int Star;
    public string ContentReview = "";
    /// <summary>The local date, "yyyyMMdd".</summary>
    public string DateString = "";

    public string ToJson() => JsonUtil.ToJson(this);
}

/// <summary>
/// The rate-us popup: five gold stars. Four or five stars mark the player as having rated and ask the store
/// for its review; fewer open the feedback panel, whose text is sent to the cloud with the stars and the date.
/// Written feedback does not count as rated, so the popup may come back on a later day.
/// </summary>
public sealed class UIPopUpRateUs : UIPopUp
{
    public const string TEMPLATE_NAME = "UI_PopUp_RateUs";
    public const string TEMPLATE_PATH = "Prefabs/" + TEMPLATE_NAME;
    public const int STAR_COUNT = 5;

    public GameObject? m_objRate;
    public GameObject? m_objFeedback;
    public InputField? m_inputReview;
    public Button?[] m_btnStars = Array.Empty<Button?>();
    public Image?[] m_imgStars = Array.Empty<Image?>();
    /// <summary>The stars chosen; -1 until a star is pressed.</summary>
    public int starRate = -1;
    public string? m_contentReview;

    private static Prefab? s_template;

    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    protected override void Awake()
    {
        base.Awake();
        m_inputReview?.onValueChanged.AddListener(OnReviewChanged);
    }

    /// <summary>The shown step: the star panel comes first each time.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_objRate != null) m_objRate.SetActive(true);
        if (m_objFeedback != null) m_objFeedback.SetActive(false);
        GameServices.Analytics.LogEvent(TrackingEventName.RATE_US_SHOW, null, null);
    }

    protected override void Update()
    {
        // the stars up to the one under the pointer light up; all of them while none is
        int hovered = -1;
        for (int i = 0; i < m_btnStars.Length; i++)
            if (m_btnStars[i] is { } b && b.isHovered) hovered = i;
        for (int i = 0; i < m_imgStars.Length; i++)
            if (m_imgStars[i] is { } img) img.color = hovered < 0 || i <= hovered ? Style.Gold : Style.Gold.WithAlpha(0.35f);
    }

    /// <summary>A star button (it passes its star count).</summary>
    public void OnButtonStar(int index)
    {
        starRate = index;
        GameServices.Analytics.LogEvent(TrackingEventName.RATE_US_RATE, TrackingEventParameterName.ID, index.ToString(CultureInfo.InvariantCulture));
        if (index > 3)
        {
            GameServices.Profile.SetRated();
            AppReviewManager.Instance.StartRequestReview();
            ClosePopUp(true, false);
            return;
        }
        KitServices.Sounds.PlayButtonSound();
        if (m_objRate != null) m_objRate.SetActive(false);
        if (m_objFeedback != null) m_objFeedback.SetActive(true);
        m_inputReview?.ActivateInputField();
    }

    /// <summary>The feedback input changed.</summary>
    public void OnReviewChanged(string str) => m_contentReview = str;

    /// <summary>Sends the written feedback; without text the player is asked to write some and the popup stays.</summary>
    public void OnButtonSubmit()
    {
        if (string.IsNullOrWhiteSpace(m_contentReview))
        {
            GameServices.Popups.Notify(ScriptLocalization.FAILED, ScriptLocalization.WRITE_YOUR_FEEDBACK, null);
            return;
        }
        var record = new RateDataModel
        {
            Star = starRate,
            ContentReview = m_contentReview!,
            DateString = GameServices.Hub.Today().ToString("yyyyMMdd", CultureInfo.InvariantCulture),
        };
        GameServices.Social.SendFeedback(record.ToJson());
        ClosePopUp(true, false);
        GameServices.Popups.Notify(ScriptLocalization.SUCCESS, ScriptLocalization.THANKS_FOR_REVIEW, null);
        GameServices.Analytics.LogEvent(TrackingEventName.RATE_US_REVIEW, null, null);
    }

    public void OnButtonCancel()
    {
        GameServices.Analytics.LogEvent(TrackingEventName.RATE_US_CLOSE_REVIEW, null, null);
        ClosePopUp(true, false);
    }

    /// <summary>"Don't ask again": counts as rated.</summary>
    public void OnButtonNever()
    {
        GameServices.Profile.SetRated();
        ClosePopUp(true, false);
    }

    /// <summary>Every close (also by the Back key) is logged.</summary>
    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        if (!IsShown) return;
        base.ClosePopUp(hasSound, closeByButtonBack);
        GameServices.Analytics.LogEvent(TrackingEventName.RATE_US_CLOSE, null, null);
    }

    // ----- the look -----

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopUpRateUs>(TEMPLATE_NAME);

        // the star panel
        var rate = new PopupLayout(popup.transform, closeButton: true);
        rate.Space(8);
        var badge = rate.Slot(150, "Badge");
        MenuKit.Image(badge.transform, "Glow", SpriteFactory.Glow(128, 1.4f), Style.Gold.WithAlpha(0.30f), new Vector2(0.5f, 0.5f), new Vector2(260, 260), Vector2.Zero);
        MenuKit.Image(badge.transform, "Heart", Icons.Heart(), Style.Magenta, new Vector2(0.5f, 0.5f), new Vector2(130, 130), Vector2.Zero).preserveAspect = true;
        MenuTexts.Bind(rate.Title(""), "RATE_TITLE", "Enjoying the music?");
        MenuTexts.Bind(rate.Body("", 2), "RATE_BODY", "Tap a star to tell us how we're doing.");
        var row = rate.Slot(150, "Stars");
        float step = 150f;
        var buttons = new Button?[STAR_COUNT];
        var images = new Image?[STAR_COUNT];
        for (int i = 0; i < STAR_COUNT; i++)
        {
            int stars = i + 1;
            var rt = UIKit.Place(row, "Star" + stars, new Vector2(0.5f, 0.5f), new Vector2(136, 136), new Vector2((i - (STAR_COUNT - 1) / 2f) * step, 0));
            var hit = MenuKit.Image(rt, null, Color.clear, true);
            MenuKit.Image(rt.transform, "Glow", SpriteFactory.Glow(128, 1.6f), Style.Gold.WithAlpha(0.18f), new Vector2(0.5f, 0.5f), new Vector2(170, 170), Vector2.Zero);
            var star = MenuKit.Image(rt.transform, "Icon", Icons.Star(), Style.Gold, new Vector2(0.5f, 0.5f), new Vector2(118, 118), Vector2.Zero);
            star.preserveAspect = true;
            images[i] = star;
            buttons[i] = MenuKit.MakeButton(rt, hit, () => popup.OnButtonStar(stars));
        }
        popup.m_btnStars = buttons;
        popup.m_imgStars = images;
        rate.Space(4);
        var never = rate.Secondary("", popup.OnButtonNever);
        if (PopupKit.LabelOf(never) is { } neverLabel) MenuTexts.Bind(neverLabel, "RATE_NEVER", "Don't ask again");
        rate.Finish();
        popup.m_objRate = rate.Panel.gameObject;
        popup.btnClosePopUp = rate.Close;

        // the feedback panel
        var feedback = new PopupLayout(popup.transform, closeButton: false);
        MenuTexts.Bind(feedback.Title(""), "FEEDBACK_TITLE", "Tell us more");
        MenuTexts.Bind(feedback.Body("", 2), "FEEDBACK_BODY", "What would make the game better for you?");
        var slot = feedback.Slot(240, "Input");
        var input = UIFactory.CreateInputField(slot, "Review", new Vector2(feedback.InnerWidth, 240), "", Style.FontBody - 4,
            Style.SecondaryButton, Style.TextPrimary, Style.TextHint);
        ((RectTransform)input.transform).Stretch();
        input.characterLimit = 500;
        input.caretColor = Style.Cyan;
        if (input.textComponent != null)
        {
            input.textComponent.rectTransform.Stretch(32, 24, 32, 24);
            input.textComponent.alignment = TextAnchor.UpperLeft;
            input.textComponent.horizontalOverflow = HorizontalWrapMode.Wrap;
            input.textComponent.verticalOverflow = VerticalWrapMode.Truncate;
        }
        if (input.placeholder is Text ph)
        {
            ph.rectTransform.Stretch(32, 24, 32, 24);
            ph.alignment = TextAnchor.UpperLeft;
            MenuTexts.Bind(ph, "FEEDBACK_PLACEHOLDER", "Write your feedback here");
        }
        popup.m_inputReview = input;
        var (send, cancel) = feedback.ButtonRow("", popup.OnButtonSubmit, "", popup.OnButtonCancel);
        if (PopupKit.LabelOf(send) is { } sendLabel) MenuTexts.Bind(sendLabel, "SEND", "Send");
        if (PopupKit.LabelOf(cancel) is { } cancelLabel) MenuTexts.Bind(cancelLabel, "CANCEL", "Cancel");
        feedback.Finish();
        popup.m_objFeedback = feedback.Panel.gameObject;
        popup.m_objFeedback.SetActive(false);
        return popup.gameObject;
    }
}

/// <summary>
/// The store's in-app review, as the game asks for it: a review client is made and asked for a review ticket;
/// with a ticket the review flow is launched, and when it ends the ticket is forgotten. There is no app store on
/// the desktop: the stand-in client (<see cref="StandInReviewClient"/>) answers with a ticket and records each
/// launched review instead of showing one.
/// </summary>
public sealed class AppReviewManager : SingletonMono<AppReviewManager>
{
    /// <summary>Makes the review client of a request (tests put their own).</summary>
    public Func<IReviewClient> ClientFactory { get; set; } = static () => new StandInReviewClient();

    public IReviewClient? m_reviewManager;
    public ReviewTicket? m_playReviewInfo;

    /// <summary>How many review requests were started in this process.</summary>
    public int RequestCount { get; private set; }

    /// <summary>Starts the store review flow (it runs over the next frames).</summary>
    public void StartRequestReview()
    {
        RequestCount++;
        StartCoroutine(IERequestReview());
    }

    private System.Collections.IEnumerator IERequestReview()
    {
        var client = ClientFactory();
        m_reviewManager = client;
        ReviewAnswer? answer = null;
        client.RequestReviewFlow(a => answer = a);
        while (answer == null) yield return null;
        if (answer.Error != null || answer.Ticket == null) yield break;
        m_playReviewInfo = answer.Ticket;
        bool done = false;
        client.LaunchReviewFlow(answer.Ticket, () => done = true);
        while (!done) yield return null;
        m_playReviewInfo = null;
    }
}

/// <summary>The ticket a store hands out for one in-app review.</summary>
public sealed record ReviewTicket(string Id);

/// <summary>A store's answer to a review request: a ticket, or an error.</summary>
public sealed record ReviewAnswer(ReviewTicket? Ticket, string? Error);

/// <summary>A store's in-app review client.</summary>
public interface IReviewClient
{
    /// <summary>Asks for a review ticket; the answer comes in a later frame.</summary>
    void RequestReviewFlow(Action<ReviewAnswer> answer);

    /// <summary>Shows the review flow for a ticket; <paramref name="finished"/> runs when it ends.</summary>
    void LaunchReviewFlow(ReviewTicket ticket, Action finished);
}

/// <summary>
/// The review client where there is no store: it answers a request with a ticket in the next frame and, for a
/// launched flow, records the review (time and ticket) and finishes in the next frame.
/// </summary>
public sealed class StandInReviewClient : IReviewClient
{
    private static readonly List<(DateTime time, string ticket)> s_launched = new();
    private static int s_next;

    static StandInReviewClient()
    {
        Runtime.Resetting += () => s_launched.Clear();
    }

    /// <summary>The reviews launched in this process, oldest first.</summary>
    public static IReadOnlyList<(DateTime time, string ticket)> Launched => s_launched;

    public void RequestReviewFlow(Action<ReviewAnswer> answer)
    {
        var ticket = new ReviewTicket("review-" + Interlocked.Increment(ref s_next).ToString(CultureInfo.InvariantCulture));
        Kestrova.Platform.Net.MainThreadQueue.Current.Post(() => answer(new ReviewAnswer(ticket, null)));
    }

    public void LaunchReviewFlow(ReviewTicket ticket, Action finished)
    {
        s_launched.Add((GameClock.Now, ticket.Id));
        Kestrova.Platform.Net.MainThreadQueue.Current.Post(finished);
    }
}
