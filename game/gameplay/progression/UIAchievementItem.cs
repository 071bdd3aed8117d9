/*
 * Draws one achievement record as a row and handles presses on its button. CreateTemplate wraps
 * Build, which makes the card and wires its parts into the component's fields; Setup then gives
 * the row a record and Refresh derives the look from it. The claim button and the lock share one
 * handler, OnClaimedButton, which acts on the record's flags rather than on which button was
 * pressed. Progress comes from AchievementHelper, while sound, video, sign-in and notices go
 * through UIAchievementController.Services. The record is held by reference, so a change to it
 * shows after the next Refresh.
 */
using Achievement;
using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// One row of the achievements screen: the icon, the "daily" label, the description, the progress bar
/// with its "cur/tgt" text, the rewards and the claim button, which sits under a lock while the achievement
/// is locked and goes away once it is claimed.
/// </summary>
public sealed class UIAchievementItem : Behaviour
{
    /// <summary>
    /// UIAchievementController derives the width of its lists from ROW_WIDTH, so a change here
    /// widens them too.
    /// </summary>
    public const float ROW_WIDTH = 920f, ROW_HEIGHT = 288f;
    /// <summary>
    /// The text column runs from 200 to 640 in a row of 920. The icon disc ends at 28 + 144 = 172
    /// and the button starts at 920 - 32 - 220 = 668, which leaves 28 free on both sides.
    /// TEXT_WIDTH is also the width of the progress track, which the fill arithmetic in Refresh
    /// relies on.
    /// </summary>
    private const float TEXT_LEFT = 200f, TEXT_WIDTH = 440f, BAR_HEIGHT = 40f;

    // ----- template data -----
    public Image? iconAchievement;
    public Text? m_txtDescription;
    /// <summary>The value of the first reward.</summary>
    public Text? m_txtReward;
    /// <summary>The progress text "cur/tgt".</summary>
    public Text? m_txtPercent;
    public Button? m_btnClaimed;
    /// <summary>
    /// Lies exactly over the claim button; hiding it is what uncovers the claim button.
    /// </summary>
    public Button? m_btnLock;
    public GameObject? m_lableDaily;

    public Image? m_iconBack;
    public Image? m_rewardIcon;
    public Image? m_secondRewardIcon;
    public Text? m_txtSecondReward;
    public Image? m_lockIcon;
    public Image? m_border;
    /// <summary>
    /// Its width is set through the right anchor, as a fraction of the track, plus a correction in
    /// sizeDelta.
    /// </summary>
    public RectTransform? m_progressFill;
    public Image? m_progressFillImage;
    public GameObject? m_done;
    /// <summary>
    /// Covers the whole row, so one alpha value dims a claimed row with its children.
    /// </summary>
    public CanvasGroup? m_group;

    // ----- runtime -----
    private AchievementModel? m_data;
    /// <summary>
    /// May be null; the icon is then looked up in AchievementIcons instead of the controller's
    /// pictures.
    /// </summary>
    private UIAchievementController? m_controller;

    public AchievementModel? Data => m_data;

    /// <summary>What the row shows now, for tests and tools.</summary>
    public RowState State { get; private set; }

    /// <summary>
    /// Empty is the value before Setup as well, being the enum's default.
    /// </summary>
    public enum RowState { Empty, Locked, Claimable, Claimed }

    /// <summary>
    /// Can be called again with another record, because Refresh sets both the shown and the hidden
    /// parts anew.
    /// </summary>
    public void Setup(AchievementModel data, UIAchievementController? controller)
    {
        m_data = data;
        m_controller = controller;
        Refresh();
    }

    /// <summary>
    /// Redraws from the record and may be repeated freely. The template fields are optional and
    /// checked for null, but without a record just State changes and the visuals stay as they were.
    /// </summary>
    public void Refresh()
    {
        var data = m_data;
        if (data == null)
        {
            State = RowState.Empty;
            return;
        }
        var helper = AchievementHelper.Instance;
        // A record without a tag counts as not daily; the tag may hold other text around the daily
        // mark.
        bool daily = (data.tag ?? "").Contains(AchievementHelper.DAILY_TAG, StringComparison.Ordinal);

        if (iconAchievement != null)
        {
            // The tint below is chosen by the name of the sprite in use, not by data.icon, so a
            // fallback picture from GetIcon gets the colour that belongs to it.
            iconAchievement.sprite = m_controller != null ? m_controller.GetIcon(data.icon) : AchievementIcons.Named(data.icon);
            iconAchievement.color = AchievementIcons.Tint(iconAchievement.sprite.name);
            if (m_iconBack != null) m_iconBack.color = iconAchievement.color.WithAlpha(0.16f);
        }
        m_lableDaily?.SetActive(daily);
        if (m_txtDescription != null)
        {
            // The width is measured at body size whatever size the label has now, so a row given a
            // shorter text returns to body size. The limit is 440 * 1.8 = 792, a little under two
            // full lines, since wrapped lines seldom fill up completely.
            var text = ScriptLocalization.Get(data.description);
            m_txtDescription.text = text;
            // Two lines at body size, else the small size.
            m_txtDescription.fontSize = TextMetrics.Width(m_txtDescription.font, text, Style.FontBody, 0) > TEXT_WIDTH * 1.8f ? Style.FontSmall : Style.FontBody;
            // Must follow the choice of font size, which sets the height of the box.
            PlaceDescription(daily);
        }
        ShowRewards(data);
        if (m_txtPercent != null) m_txtPercent.text = helper.GetAchievementProgressString(data.ID);

        float progress = Math.Clamp(helper.GetAchievementProgress(data.ID), 0f, 1f);
        // An unlocked achievement shows a full bar even if the helper reports less; the "cur/tgt"
        // text is left as the helper gives it.
        if (data.isUnlocked) progress = 1f;
        if (m_progressFill != null)
        {
            // The fill keeps its round ends: at least as wide as it is high, hidden at no progress.
            m_progressFill.anchorMax = new Vector2(progress, 1);
            // The anchors give progress * 440 and sizeDelta adds what is missing to 40. At 0.05
            // that is 22 + 18 = 40; at 0.5 it is 220 + 0. The correction ends at 40 / 440, about
            // 0.09.
            m_progressFill.sizeDelta = new Vector2(MathF.Max(0f, BAR_HEIGHT - progress * TEXT_WIDTH), 0);
            m_progressFill.gameObject.SetActive(progress > 0f);
        }
        if (m_progressFillImage != null) m_progressFillImage.color = data.isUnlocked ? Style.Green : Style.Cyan;

        // Both buttons are switched on first, because an earlier Refresh may have hidden them for
        // another state or record; the branches below then hide what does not apply.
        m_btnClaimed?.gameObject.SetActive(true);
        m_btnLock?.gameObject.SetActive(true);
        if (m_lockIcon != null)
        {
            // The two IDs with their own picture are those whose lock does something when pressed,
            // see OnClaimedButton; a new case there needs one here as well.
            m_lockIcon.sprite = data.ID switch
            {
                AchievementHelper.WATCH_ADS_ID => AchievementIcons.Named("video"),
                AchievementHelper.FACEBOOK_ID => AchievementIcons.Named("social"),
                _ => Icons.Lock(),
            };
        }
        // Locked is the starting value, so a record marked claimed but not unlocked still shows as
        // locked.
        State = RowState.Locked;
        if (data.isUnlocked && !data.isClaimed)
        {
            m_btnLock?.gameObject.SetActive(false);
            State = RowState.Claimable;
        }
        else if (data.isUnlocked && data.isClaimed)
        {
            m_btnClaimed?.gameObject.SetActive(false);
            m_btnLock?.gameObject.SetActive(false);
            State = RowState.Claimed;
        }
        m_done?.SetActive(State == RowState.Claimed);
        if (m_group != null) m_group.alpha = State == RowState.Claimed ? 0.6f : 1f;
        if (m_border != null) m_border.color = State == RowState.Claimable ? Style.Gold : Style.PopupBorder;
    }

    private void PlaceDescription(bool daily)
    {
        // The daily label ends 30 + 40 = 70 below the top edge, so the text starts at 82 beneath
        // it, or at 52 without it. The box is two lines high and has to end above the bar, whose
        // top is 288 - 40 - 40 = 208 below the edge.
        var rt = m_txtDescription!.rectTransform;
        float top = daily ? 82f : 52f;
        float lines = m_txtDescription.fontSize * m_txtDescription.lineSpacing * 2f;
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(TEXT_WIDTH, lines), new Vector2(TEXT_LEFT, -top));
    }

    private void ShowRewards(AchievementModel data)
    {
        // A missing list counts as empty. The row has room for two rewards; further ones in the
        // list are not shown.
        var rewards = data.listReward ?? new List<AchievementRewardModel>();
        var first = rewards.Count > 0 ? rewards[0] : null;
        var second = rewards.Count > 1 ? rewards[1] : null;
        if (m_txtReward != null) m_txtReward.text = first != null ? first.value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        SetRewardIcon(m_rewardIcon, first);
        m_txtSecondReward?.gameObject.SetActive(second != null);
        m_secondRewardIcon?.gameObject.SetActive(second != null);
        if (second != null && m_txtSecondReward != null)
        {
            m_txtSecondReward.text = second.value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            SetRewardIcon(m_secondRewardIcon, second);
        }
    }

    private static void SetRewardIcon(Image? icon, AchievementRewardModel? reward)
    {
        if (icon == null) return;
        icon.gameObject.SetActive(reward != null);
        if (reward == null) return;
        // The order of the tests matters because types are matched by substring: diamond wins over
        // the rest, a type naming both life and coin gets the coin, and an unrecognised type gets
        // the coin too.
        var type = reward.type ?? "";
        if (type.Contains(AchievementHelper.REWARD_DIAMOND, StringComparison.Ordinal))
        {
            icon.sprite = AchievementIcons.Diamond();
            icon.color = Style.Cyan;
        }
        else if (type.Contains(AchievementHelper.REWARD_LIFE, StringComparison.Ordinal) && !type.Contains(AchievementHelper.REWARD_COIN, StringComparison.Ordinal))
        {
            icon.sprite = Icons.Heart();
            icon.color = Style.Red;
        }
        else
        {
            icon.sprite = Icons.Coin();
            icon.color = Style.Gold;
        }
    }

    /// <summary>The claim button (and the lock over it).</summary>
    public void OnClaimedButton()
    {
        // The callback below reads m_data again through Refresh, so it redraws whichever record
        // the row holds by then.
        var data = m_data;
        var services = UIAchievementController.Services;
        services.PlayButtonSound();
        if (data == null) return;
        var helper = AchievementHelper.Instance;
        if (!data.isUnlocked)
        {
            switch (data.ID)
            {
                case AchievementHelper.WATCH_ADS_ID:
                    // The success callback runs later, when the row may already be destroyed. The
                    // event and the diamond do not depend on the row, so just the redraw is
                    // skipped in that case.
                    services.ShowRewardedVideo(() =>
                    {
                        TrackingManager.Instance.LogEvent(TrackingEventName.VIEW_ADS_TO_REWARD_DIAMOND);
                        AchievementHelper.Profile.AddDiamond(1);
                        if (!IsDestroyed) Refresh();
                    }, TrackingEventName.VIEW_ADS_TO_REWARD_DIAMOND);
                    break;
                case AchievementHelper.FACEBOOK_ID:
                    services.SignInSocial();
                    break;
                default:
                    services.ShowNotification(ScriptLocalization.ACHIEVEMENT, ScriptLocalization.NOTI_ACHIEVEMENT);
                    break;
            }
            return;
        }
        // Stops a second press from claiming the same record twice.
        if (data.isClaimed) return;
        helper.ClaimAchievement(data);
        // Comes after the claim so that the new flags are read; the reward icon stays visible on a
        // claimed row and can still play its punch.
        Refresh();
        if (m_rewardIcon != null) m_rewardIcon.transform.TweenPunchScale(new Vector3(0.35f, 0.35f, 0), 0.4f, 6);
    }

    // ----- template -----

    private static Color CardColor => Style.Lighten(Style.PopupPanel, 0.06f).WithAlpha(1f);

    /// <summary>The row template: a card of <see cref="ROW_WIDTH"/> by <see cref="ROW_HEIGHT"/>, anchored to the top of its parent.</summary>
    public static Prefab CreateTemplate() => new("UIAchievementItem", Build);

    private static GameObject Build()
    {
        // Built without a parent. Later siblings draw over earlier ones, so the order of creation
        // below is also the stacking order.
        var root = UIFactory.CreateRect(null!, "UIAchievementItem", new Vector2(ROW_WIDTH, ROW_HEIGHT));
        var item = root.gameObject.AddComponent<UIAchievementItem>();
        item.m_group = root.gameObject.AddComponent<CanvasGroup>();

        var card = AchievementUI.Rounded(root, "Card", CardColor, (int)Style.RadiusSongCell);
        card.rectTransform.Stretch();
        card.raycastTarget = false;
        var border = UIFactory.CreateImage(root, "Border", Style.PopupBorder, null, UIKit.RoundedOutline((int)Style.RadiusSongCell, Style.PopupBorderWidth));
        border.type = ImageType.Sliced;
        border.rectTransform.Stretch();
        border.raycastTarget = false;
        item.m_border = border;

        // Icon on a tinted disc.
        var back = UIFactory.CreateImage(root, "IconBack", Style.Gold.WithAlpha(0.16f), null, SpriteFactory.Circle(144));
        back.raycastTarget = false;
        AchievementUI.Place(back.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(144, 144), new Vector2(28, 0));
        item.m_iconBack = back;
        item.iconAchievement = AchievementUI.Icon(back.transform, "Icon", AchievementIcons.Named("trophy"), Style.Gold, 88);

        // "Daily" label.
        var daily = AchievementUI.Rounded(root, "DailyLabel", Style.Magenta, 19);
        daily.raycastTarget = false;
        AchievementUI.Place(daily.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(132, 40), new Vector2(TEXT_LEFT, -30));
        // The caption is read from localisation here and Refresh does not set it again, so it
        // keeps the language in force at building.
        var dailyText = AchievementUI.Label(daily.transform, "Text", ScriptLocalization.Get("DAILY").ToUpperInvariant(), Style.FontTiny, Style.TextPrimary, TextAnchor.MiddleCenter, bold: true);
        dailyText.rectTransform.Stretch();
        item.m_lableDaily = daily.gameObject;

        // Description.
        var desc = AchievementUI.Label(root, "Description", "", Style.FontBody, Style.TextPrimary, TextAnchor.UpperLeft);
        desc.lineSpacing = 1.15f;
        item.m_txtDescription = desc;

        // Progress: a bar with "cur/tgt" on it.
        var track = AchievementUI.Rounded(root, "ProgressTrack", new Color(1, 1, 1, 0.12f), (int)(BAR_HEIGHT / 2));
        track.raycastTarget = false;
        AchievementUI.Place(track.rectTransform, Vector2.Zero, Vector2.Zero, new Vector2(TEXT_WIDTH, BAR_HEIGHT), new Vector2(TEXT_LEFT, 40));
        var fill = AchievementUI.Rounded(track.transform, "Fill", Style.Cyan, (int)(BAR_HEIGHT / 2));
        fill.raycastTarget = false;
        // Starts with no width at the track's left edge and full height. With the pivot on the
        // left, the widening in Refresh grows to the right.
        fill.rectTransform.Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        item.m_progressFill = fill.rectTransform;
        item.m_progressFillImage = fill;
        var percent = AchievementUI.Label(track.transform, "Progress", "0/0", Style.FontTiny, Style.TextPrimary, TextAnchor.MiddleCenter, bold: true);
        percent.rectTransform.Stretch();
        item.m_txtPercent = percent;

        // Rewards, right-aligned above the button.
        item.m_txtReward = RewardChip(root, "Reward", 24, out item.m_rewardIcon);
        // A chip is 48 high, so the second at 76 starts 4 below the end of the first, 24 + 48 =
        // 72.
        item.m_txtSecondReward = RewardChip(root, "SecondReward", 76, out item.m_secondRewardIcon);

        // The claim button, the lock over it, and the mark of a claimed row.
        var claim = AchievementUI.PrimaryPill(root, "ClaimButton", ScriptLocalization.Get("CLAIM"), new Vector2(220, Style.ButtonHeightSmall), Style.FontBody);
        AchievementUI.Place(claim.Rect(), new Vector2(1, 0), new Vector2(1, 0), new Vector2(220, Style.ButtonHeightSmall), new Vector2(-32, 32));
        claim.onClick.AddListener(item.OnClaimedButton);
        item.m_btnClaimed = claim;

        // Created after the claim button with the same size and place, so it covers it and takes
        // the presses while active.
        var lockButton = AchievementUI.SecondaryPill(root, "LockButton", new Vector2(220, Style.ButtonHeightSmall));
        // The lock covers the claim button: the secondary look, made opaque over the card.
        lockButton.targetGraphic!.color = Style.Lighten(CardColor, Style.SecondaryButton.a);
        AchievementUI.Place(lockButton.Rect(), new Vector2(1, 0), new Vector2(1, 0), new Vector2(220, Style.ButtonHeightSmall), new Vector2(-32, 32));
        lockButton.onClick.AddListener(item.OnClaimedButton);
        item.m_lockIcon = AchievementUI.Icon(lockButton.transform, "Icon", Icons.Lock(), Style.TextSecondary, 52);
        item.m_btnLock = lockButton;

        var done = UIFactory.CreateImage(root, "Done", Style.Green, null, SpriteFactory.Circle(88));
        done.raycastTarget = false;
        // Centred where the buttons were: 98 + 88 / 2 = 142 from the right edge, the same as 32 +
        // 220 / 2.
        AchievementUI.Place(done.rectTransform, new Vector2(1, 0), new Vector2(1, 0), new Vector2(88, 88), new Vector2(-98, 32));
        AchievementUI.Icon(done.transform, "Check", AchievementIcons.Check(), Style.TextPrimary, 60);
        item.m_done = done.gameObject;
        done.gameObject.SetActive(false);

        return root.gameObject;
    }

    // A reward: its value, then its icon at the right edge.
    private static Text RewardChip(RectTransform root, string name, float top, out Image? icon)
    {
        var img = AchievementUI.Icon(root, name + "Icon", Icons.Coin(), Style.Gold, 44);
        // The icon is 44 high against the text's 48, and the extra 2 centres it on the line. It
        // reaches 32 + 44 = 76 from the right edge, and the value ends at 86, leaving a gap of 10.
        AchievementUI.Place(img.rectTransform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(44, 44), new Vector2(-32, -top - 2));
        var value = AchievementUI.Label(root, name, "", Style.FontSmall + 4, Style.Gold, TextAnchor.MiddleRight, bold: true);
        AchievementUI.Place(value.rectTransform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(150, 48), new Vector2(-86, -top));
        icon = img;
        return value;
    }
}

/// <summary>
/// Shortens the cast needed to place a button's rectangle; it throws if the button's transform is
/// not a RectTransform.
/// </summary>
internal static class AchievementButtonExtensions
{
    public static RectTransform Rect(this Button b) => (RectTransform)b.transform;
}
