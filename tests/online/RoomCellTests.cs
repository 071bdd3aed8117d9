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
        var props = new Dictionary<string, object?> { [BattleProtocol.IS_RANDOM_MATCH] = random, [BattleProtocol.ROOM_DESCRIPTION] = "Join and Fight\u0007 and a very long tail that goes on and on" };
        item.UpdateView(null, new RoomInfo("42", open, players, 4, props));
        Assert.Equal("ID: 42", item.m_txtId.text);
        Assert.Equal(BattleProtocol.MaxDescriptionLength, item.m_txtName.text.Length);
        Assert.DoesNotContain('\u0007', item.m_txtName.text);
        Assert.Equal(status, item.m_txtStatus.text);
        Assert.Equal(joinable, item.IsJoinable);
        Assert.Equal(joinable, item.m_btnJoin.activeSelf);
    }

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
        join.OnChangeRoomName("12");
        join.Show(null);
        Assert.Equal("", join.roomName);
    }

    [Theory]
    [InlineData("12345678901234567890", "12345678901234567890")]
    [InlineData("../../etc/passwd", "")]
    [InlineData("abc?x=1", "")]
    [InlineData("", "")]
    public void A_peers_user_id_is_kept_only_when_it_is_a_plain_id(string id, string kept) =>
        Assert.Equal(kept, BattleProtocol.CleanUserId(id));
}
