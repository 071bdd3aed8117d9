namespace Kestrova.Lumaret;

/// <summary>A popup that works with the home controller (the device audio browser, the Christmas promotion): it is handed the controller when opened.</summary>
public interface IHomeControllerPopup
{
    void SetHomeController(UIMenuHomeController controller);
}

/// <summary>A popup that fills itself when opened (the Christmas song list).</summary>
public interface IPopupSetUp
{
    void SetUp();
}

/// <summary>The permission-needed popup: after sending the player to the app's settings it closes and runs the callback.</summary>
public interface IPermissionNeededPopup
{
    void SetCallback(Action callback);
}
