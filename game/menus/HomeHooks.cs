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

/// <summary>
/// The storage permission of the device (reading external storage). The desktop has no such permission:
/// <see cref="IsAndroid"/> is false and everything counts as granted. A device layer (or a test) replaces the entries.
/// </summary>
public static class StoragePermission
{
    public static Func<bool> IsAndroid = static () => false;
    public static Func<bool> IsGranted = static () => true;

    /// <summary>Asks the system: (granted, denied with "the system may ask again").</summary>
    public static Action<Action, Action<bool>> Request = static (granted, _) => granted();

    public static void Reset()
    {
        IsAndroid = static () => false;
        IsGranted = static () => true;
        Request = static (granted, _) => granted();
    }
}
