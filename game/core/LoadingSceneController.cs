using System.Collections;
using Kestrova.Platform.Net;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The controller of the loading scene: runs the loading action, waits for its result, then loads the
/// target scene in the background and activates it once it has loaded to 90 %. The first pass of a
/// process holds the target back until 2 s of frame time have passed after the action reported success.
/// On failure it shows the reason (network reachable or not) with Reload and Back.
/// </summary>
public sealed class LoadingSceneController : Behaviour
{
    /// <summary>Background-load priorities the controller sets while it waits and when it lets the target in.</summary>
    public const int PRIORITY_NORMAL = 2, PRIORITY_LOW = 0;

    /// <summary>The scene to load after the action.</summary>
    public static int SceneTarget = SceneIDs.MENU_HOME;
    /// <summary>The loading action; kept until the next switch through the loading scene, so Reload runs it again.</summary>
    public static Action? LoadingAction;
    /// <summary>False until the first loading scene of the process has started.</summary>
    public static bool isFirstTimeLoading;
    /// <summary>What <see cref="timeLoading"/> must reach before the target may be activated.</summary>
    public static float MIN_TIME_LOADING = 0f;
    /// <summary>Appended to the download percentage.</summary>
    public static string PercentString = "%";

    /// <summary>The controller of the loading scene on screen, or null.</summary>
    public static LoadingSceneController? Current { get; private set; }

    static LoadingSceneController()
    {
        // A runtime reset starts a new process as far as the loading scene is concerned.
        Runtime.Resetting += () =>
        {
            SceneTarget = SceneIDs.MENU_HOME;
            LoadingAction = null;
            isFirstTimeLoading = false;
            Current = null;
        };
    }

    /// <summary>Starts at −2 on the first pass of the process and at 0 afterwards; grows by the frame time while the target loads.</summary>
    public float timeLoading;
    private bool waitLoadingAction;
    private bool loadingDone;
    private bool isShowDownloadPercent;
    private bool m_listening;
    private AsyncOperation? m_load;
    private Action<object?>? m_onSuccess, m_onFailed;

    // ----- scene objects (set by the scene's builder) -----
    /// <summary>The spinner (its parent holds the loading icon too).</summary>
    public Transform? loadingPiece;
    public GameObject? loadingIcon;
    public GameObject? loadingFailObj;
    /// <summary>Failure reason 0 (a network is reachable) and 1 (none is).</summary>
    public GameObject?[] m_txtReasonFailed = new GameObject?[2];
    public Text? m_txtDownloading;
    public GameObject? btnCancelDownload;

    /// <summary>The action reported success.</summary>
    public bool LoadingDone => loadingDone;
    /// <summary>The percentage text is live.</summary>
    public bool IsShowDownloadPercent => isShowDownloadPercent;
    /// <summary>The background load of the target, once started.</summary>
    public AsyncOperation? TargetLoad => m_load;
    /// <summary>The failure panel shows.</summary>
    public bool IsFailed => loadingFailObj != null && loadingFailObj.activeSelf;

    protected override void Awake() => Current = this;

    protected override void Start()
    {
        if (!isFirstTimeLoading)
        {
            timeLoading = -2f;
            isFirstTimeLoading = true;
        }
        else
        {
            timeLoading = 0f;
        }

        if (LoadingAction != null)
        {
            // Any progress the song-audio service reports from here on belongs to this pass's download.
            if (SongUploader.HasInstance) SongUploader.Instance.DownloadProcess = 0;
            m_onFailed ??= LoadingFailed;
            m_onSuccess ??= LoadingSuccess;
            this.RegisterListener(EventID.LoadSongFailed, m_onFailed);
            this.RegisterListener(EventID.LoadSongSucess, m_onSuccess);
            m_listening = true;
            waitLoadingAction = true;
            try
            {
                LoadingAction();
            }
            catch (Exception e)
            {
                // An action that throws has failed: show it as such instead of waiting for ever.
                Log.Exception(e, "loading action");
                LoadingFailed(null);
            }
        }
        StartCoroutine(IELoading());
    }

    private IEnumerator IELoading()
    {
        while (waitLoadingAction && !loadingDone) yield return null;

        SceneManager.UnloadUnusedAssets();
        m_load = SceneManager.LoadSceneAsync(SceneTarget);
        m_load.priority = PRIORITY_NORMAL;
        m_load.allowSceneActivation = false;
        while (true)
        {
            timeLoading += Time.deltaTime;
            if (m_load.progress >= 0.9f && timeLoading >= MIN_TIME_LOADING && (!waitLoadingAction || loadingDone))
            {
                TrackingManager.Instance.SetCurrentScreen(SceneIDs.NameOf(SceneTarget));
                SceneHelper.Instance.CurrentSceneSave = SceneTarget;
                m_load.priority = PRIORITY_LOW;
                m_load.allowSceneActivation = true;
                yield break;
            }
            yield return null;
        }
    }

    protected override void Update()
    {
        if (loadingPiece != null)
            loadingPiece.localRotationZ -= 100f * Time.deltaTime;
        // A download that reports progress shows its percentage, also when nobody announced it.
        if (!isShowDownloadPercent && waitLoadingAction && !loadingDone && !IsFailed
            && SongUploader.HasInstance && SongUploader.Instance.DownloadProcess > 0)
            ShowDownloadPercent();
        if (isShowDownloadPercent && m_txtDownloading != null)
            m_txtDownloading.text = DownloadPercentText(SongUploader.Instance.DownloadProcess);
    }

    /// <summary>The percentage as shown: the whole number followed by <see cref="PercentString"/>.</summary>
    public static string DownloadPercentText(int percent) =>
        percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + PercentString;

    /// <summary>A download started: the percentage goes live and the cancel button hides.</summary>
    public void ShowDownloadPercent()
    {
        isShowDownloadPercent = true;
        if (m_txtDownloading != null)
        {
            m_txtDownloading.gameObject.SetActive(true);
            m_txtDownloading.text = DownloadPercentText(SongUploader.Instance.DownloadProcess);
        }
        btnCancelDownload?.SetActive(false);
    }

    public void LoadingSuccess(object? sender)
    {
        loadingDone = true;
        btnCancelDownload?.SetActive(false);
    }

    public void LoadingFailed(object? sender)
    {
        if (m_load != null) m_load.priority = PRIORITY_LOW;
        loadingDone = false;
        loadingIcon?.SetActive(false);
        loadingPiece?.parent?.gameObject.SetActive(false);
        m_txtDownloading?.gameObject.SetActive(false);
        btnCancelDownload?.SetActive(false);
        loadingFailObj?.SetActive(true);
        bool reachable = Reachability.IsReachable;
        m_txtReasonFailed[0]?.SetActive(reachable);
        m_txtReasonFailed[1]?.SetActive(!reachable);
    }

    /// <summary>Runs the whole loading scene again: same target, same action.</summary>
    public void OnButtonReload() => SceneManager.LoadScene(SceneIDs.LOADING_SCENE);

    /// <summary>Straight back to the home scene.</summary>
    public void OnButtonBack() => SceneHelper.Instance.LoadScene(SceneIDs.MENU_HOME, null, true);

    public void OnButtonCancelDownload() => StorageManager.Instance.CancelDownloadFile();

    protected override void OnDisable()
    {
        if (!m_listening) return;
        m_listening = false;
        if (m_onFailed != null) this.RemoveListener(EventID.LoadSongFailed, m_onFailed);
        if (m_onSuccess != null) this.RemoveListener(EventID.LoadSongSucess, m_onSuccess);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }
}
