/*
 * Checks the lobby's small views: room cells, the create and join panels, the player slots and the
 * quick chat, along with the filter on a peer's user id. Each class holds a MenusSandbox in a
 * field and disposes it after the test; xUnit makes a new instance per test, so the fields start
 * fresh. Views are built by hand, by adding the component to a new GameObject and assigning the
 * child fields the test reads. PlayerSlotTests also replaces the global GameServices.Avatars with
 * a recorder and puts the previous one back, while QuickChatTests sends mouse events and frames
 * through the sandbox's host.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Rooms;
using Kestrova.Platform.UI;
using Kestrova.Tests.Menus;

namespace Kestrova.Tests.OnlineBattleTests;

/// <summary>The custom-room list's cells and the two entry panels.</summary>
public sealed class RoomCellTests : IDisposable
{
    private readonly MenusSandbox m_env = new();

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// The rows fix which rule wins. An open, non-random room shows its count, such as "3/4", and
    /// can be joined until 4 of 4 makes it "Full". A random or closed room shows "Is Playing" even
    /// with seats left (1 of 4, 2 of 4), so those flags outrank the count.
    /// </summary>
    [Theory]
    [InlineData(false, true, 1, "1/4", true)]
    [InlineData(false, true, 3, "3/4", true)]
    [InlineData(false, true, 4, "Full", false)]
    [InlineData(false, false, 2, "Is Playing", false)]
    [InlineData(true, true, 1, "Is Playing", false)]
    public void A_cell_shows_its_number_description_and_status_and_offers_join_only_when_it_can(bool random, bool open, int players, string status, bool joinable)
    {
        var item = new GameObject("Cell").AddComponent<RoomInfoItem>();
        item.m_txtId = new GameObject("Id").AddComponent<Text>();
        item.m_txtName = new GameObject("Name").AddComponent<Text>();
        item.m_txtStatus = new GameObject("Status").AddComponent<Text>();
        item.m_btnJoin = new GameObject("Join");
        // The description carries a control character and runs past the length limit, so one value
        // tests both the stripping and the cut. The length check below expects exactly the limit,
        // so shortening this text under it would fail the test.
        var props = new Dictionary<string, object?> { [BattleProtocol.IS_RANDOM_MATCH] = random, [BattleProtocol.ROOM_DESCRIPTION] = "Join and Fight\u0007 and a very long tail that goes on and on" };
        item.UpdateView(null, new RoomInfo("42", open, players, 4, props));
        Assert.Equal("ID: 42", item.m_txtId.text);
        Assert.Equal(BattleProtocol.MaxDescriptionLength, item.m_txtName.text.Length);
        Assert.DoesNotContain('\u0007', item.m_txtName.text);
        Assert.Equal(status, item.m_txtStatus.text);
        Assert.Equal(joinable, item.IsJoinable);
        Assert.Equal(joinable, item.m_btnJoin.activeSelf);
    }

    /// <summary>
    /// Clearing the name in the create panel brings back the default instead of leaving an empty
    /// room name.
    /// </summary>
    [Fact]
    public void The_create_panel_defaults_to_join_and_fight_and_the_join_panel_opens_empty()
    {
        var create = new GameObject("Create").AddComponent<UICreateRoomOnline>();
        create.Show(null);
        create.OnChangeRoomName("Mine");
        Assert.Equal("Mine", create.roomName);
        create.OnChangeRoomName("");
        Assert.Equal(UICreateRoomOnline.defaultRoomName, create.roomName);
        var join = new GameObject("Join").AddComponent<UIPopUpJoinRoom>();
        // Typed before Show, so the empty name afterwards proves that Show clears old input.
        join.OnChangeRoomName("12");
        join.Show(null);
        Assert.Equal("", join.roomName);
    }

    /// <summary>
    /// A bad id is refused whole, not trimmed to its good characters: "abc?x=1" gives an empty
    /// string, not "abc".
    /// </summary>
    [Theory]
    [InlineData("12345678901234567890", "12345678901234567890")]
    [InlineData("../../etc/passwd", "")]
    [InlineData("abc?x=1", "")]
    [InlineData("", "")]
    public void A_peers_user_id_is_kept_only_when_it_is_a_plain_id(string id, string kept) =>
        Assert.Equal(kept, BattleProtocol.CleanUserId(id));
}

/// <summary>The lobby's slots: a human opponent's picture comes through the avatar loader, for the id the slot shows only.</summary>
public sealed class PlayerSlotTests : IDisposable
{
    private readonly MenusSandbox m_env = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the earlier loader before
    /// the constructor replaces it; Dispose relies on that order.
    /// </summary>
    private readonly IAvatars m_previous = GameServices.Avatars;
    /// <summary>
    /// Requests in the order they were made, each with its callback. The test calls the callback
    /// itself, so it decides when an answer comes and for which id.
    /// </summary>
    private readonly List<(string? id, Action<Texture2D?, string?> answer)> m_asked = [];

    /// <summary>
    /// Records each download without answering it, which leaves the slot in its waiting state; the
    /// second lookup answers at once with no picture.
    /// </summary>
    private sealed class ScriptedAvatars(List<(string? id, Action<Texture2D?, string?> answer)> asked) : IAvatars
    {
        public void DownloadAvatar(string? userId, Action<Texture2D?, string?> answer) => asked.Add((userId, answer));
        public void CheckAvatarAgain(string? userId, Action<Texture2D?, string?> answer) => answer(null, null);
    }

    public PlayerSlotTests() => GameServices.Avatars = new ScriptedAvatars(m_asked);

    public void Dispose()
    {
        GameServices.Avatars = m_previous;
        m_env.Dispose();
    }

    /// <summary>
    /// Builds a slot with only its avatar image assigned, and the player record to show in it. The
    /// avatar number is the index that DefaultAvatars.Get takes, so tests can compare sprites by
    /// reference.
    /// </summary>
    private static (UIPlayerInformationItem slot, PlayerSync sync) Slot(string userId, int avatar)
    {
        var slot = new GameObject("Slot").AddComponent<UIPlayerInformationItem>();
        slot.m_imgAvatar = new GameObject("Avatar").AddComponent<Image>();
        var sync = new PlayerSync();
        sync.SetUp(2, "Mira", 3, 4, 0, false, userId, avatar);
        return (slot, sync);
    }

    [Fact]
    public void A_players_picture_replaces_the_packaged_avatar_when_it_comes_for_the_shown_id()
    {
        var (slot, sync) = Slot("mira42", 4);
        slot.SetUp(sync, sync.Name, "3", "4", null, sync.AvatarURL);
        Assert.Same(DefaultAvatars.Get(4), slot.m_imgAvatar!.sprite);
        var (id, answer) = Assert.Single(m_asked);
        Assert.Equal("mira42", id);

        // Neither an answer for another id nor an empty answer for the right id may touch the
        // packaged avatar.
        answer(new Texture2D(8, 8), "someone_else");
        Assert.Same(DefaultAvatars.Get(4), slot.m_imgAvatar.sprite);
        answer(null, "mira42");
        Assert.Same(DefaultAvatars.Get(4), slot.m_imgAvatar.sprite);

        // Only a picture for the shown id is taken. The slot wraps the texture in a sprite and
        // stores that same sprite in the player record, hence the two reference checks.
        var picture = new Texture2D(8, 8);
        answer(picture, "mira42");
        Assert.Same(picture, slot.m_imgAvatar.sprite!.texture);
        Assert.Same(slot.m_imgAvatar.sprite, sync.avatar);
    }

    [Fact]
    public void Without_a_user_id_nothing_is_asked_and_a_given_picture_wins()
    {
        var (slot, sync) = Slot("", 2);
        slot.SetUp(sync, sync.Name, "3", "4", null, sync.AvatarURL);
        Assert.Empty(m_asked);
        Assert.Same(DefaultAvatars.Get(2), slot.m_imgAvatar!.sprite);

        // This record has a user id, but a sprite is handed in and the last argument is null: the
        // sprite is shown as it is and no download is asked for.
        var own = new Sprite(new Texture2D(8, 8), new Rect(0, 0, 8, 8), System.Numerics.Vector2.Zero);
        var (mine, record) = Slot("abc", 2);
        mine.SetUp(record, "You", "0", "0", own, null);
        Assert.Same(own, mine.m_imgAvatar!.sprite);
        Assert.Empty(m_asked);
    }
}

/// <summary>The lobby's quick chat: it opens from its button and closes on the next release after that.</summary>
public sealed class QuickChatTests : IDisposable
{
    private readonly MenusSandbox m_env = new();

    public void Dispose() => m_env.Dispose();

    [Fact]
    public void The_panel_stays_through_the_opening_release_and_closes_on_the_next_one_or_on_an_entry()
    {
        var host = m_env.Host!;
        var chat = new GameObject("Chat").AddComponent<UIPopUpChat>();
        chat.popUpChat = new GameObject("Panel");
        chat.popUpChat.SetActive(false);
        host.Step();

        chat.OnPopUpChat();
        Assert.True(chat.popUpChat.activeSelf);
        // This release arrives after the panel has opened, as it does when a button acts during a
        // tap. The panel must let this one pass, or it would close in the frame it opened.
        host.MouseUp(new System.Numerics.Vector2(500, 500));    // the release of the opening tap
        host.Step();
        Assert.True(chat.popUpChat.activeSelf);
        Assert.True(chat.isShowPopUp);
        host.Step();
        Assert.True(chat.popUpChat.activeSelf);
        // A frame without input and a new press both leave the panel open; only the release that
        // follows closes it.
        host.MouseDown(new System.Numerics.Vector2(100, 100));
        host.Step();
        Assert.True(chat.popUpChat.activeSelf);
        host.MouseUp(new System.Numerics.Vector2(100, 100));
        host.Step();
        Assert.False(chat.popUpChat.activeSelf);
        Assert.False(chat.isShowPopUp);

        // Choosing an entry closes the panel inside the call, so no frame is stepped before the
        // checks.
        chat.OnPopUpChat();
        host.Step();
        chat.OnButtonChat(2);
        Assert.False(chat.popUpChat.activeSelf);
        Assert.False(chat.isShowPopUp);
    }
}
