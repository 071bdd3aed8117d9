using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Core;

/// <summary>
/// A fresh engine and a temporary data folder for one test: the save store and the preferences point
/// into it, and everything is put back on dispose. The real data folder is never touched.
/// </summary>
internal sealed class CoreSandbox : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string? _previousOverride;

    public CoreSandbox()
    {
        _previousOverride = AppPaths.DataFolderOverride;
        AppPaths.DataFolderOverride = _folder.Path;
        Store = new SaveStore(_folder.Path);
        SaveStore.Current = Store;
        Prefs = new PreferenceStore(_folder.Path);
        PlayerPrefs.Current = Prefs;
        Host = new HeadlessHost();
        LocalizationManager.Reset();
    }

    public HeadlessHost Host { get; }
    public SaveStore Store { get; }
    public PreferenceStore Prefs { get; }
    public string Folder => _folder.Path;

    public void Dispose()
    {
        LocalizationManager.Reset();
        SaveStore.Current = null;
        PlayerPrefs.Current = null;
        AppPaths.DataFolderOverride = _previousOverride;
        _folder.Dispose();
    }
}
