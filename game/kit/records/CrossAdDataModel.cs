/// <summary>
/// One promoted game of the game configuration's cross-promotion lists (`ListCrossAd`, and
/// `ListCrossAdIOS` for the iOS builds). Its JSON keys are the field names.
/// </summary>
public sealed class CrossAdDataModel
{
    /// <summary>The promoted game's id; also names its icon ("CrossAd/" + ID).</summary>
    public string ID = "";
    /// <summary>Its title (the result-screen item does not show it).</summary>
    public string Title = "";
    public string Publisher = "";
    public string Description = "";
    /// <summary>The link opened on a tap.</summary>
    public string Url = "";
    /// <summary>A switch for the mini-game menu; nothing reads it.</summary>
    public bool EnableMinigameMenu;
    /// <summary>A switch for the result screen; nothing reads it.</summary>
    public bool EnableGameResult;
}
