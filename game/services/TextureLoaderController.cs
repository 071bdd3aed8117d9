using System.Collections;
using System.Text.RegularExpressions;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Net;
using Kestrova.Platform.Social;
using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>
/// Delivers the pictures of other players shown in leaderboard rows and in the online lobby: asked for by
/// a user id, it answers a callback with the texture and the id it belongs to. A social-network member's
/// picture comes from the network's public picture address (the social address, the id and
/// "/picture?type=large"), is kept in memory until the next scene load and on disk as the plain PNG
/// "Avatar/&lt;id&gt;.png" for good. The pictures of generated opponents (ids holding "test_bot_") are the
/// packaged ones, drawn by the game, and never touch the network or the disk.
/// </summary>
/// <remarks>
/// Only plain ids ([A-Za-z0-9_-], 1 to 64 characters) are fetched: an id comes from a cloud row any player
/// can write, and it goes into an address and a save-store key. Any other id gets no answer, so its row
/// keeps the default picture. Only the first caller of a download that is under way is answered.
/// Pictures are decoded, and downloads written to disk, beside the main thread, so a board of rows with
/// pictures costs its frames no decoding and no waiting on the disk.
/// </remarks>
public sealed partial class TextureLoaderController : SingletonMono<TextureLoaderController>
{
    public const string BOT_ID_MARK = "test_bot_";
    public const string AVATAR_FOLDER = "Avatar/";
    public const string PNG_EXTENSION = ".png";
    /// <summary>Where the packaged opponent pictures stand (their keys in the memory cache).</summary>
    public const string PACKAGED_FOLDER = "StreamingAssets/Avatar/";
    public const int BOT_PICTURE_SIZE = 128;

    private bool m_isInit;
    private Dictionary<string, Texture2D> m_dictTextureReset = new();
    private List<string> m_requestRunning = new();
    private Action<Scene, LoadSceneMode>? m_onSceneLoaded;

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex PlainIdPattern();

    /// <summary>Whether an id may be fetched: letters, digits, "_" and "-", 1 to 64 of them.</summary>
    public static bool IsFetchableId(string? id) => id is not null && PlainIdPattern().IsMatch(id);

    /// <summary>Pictures kept for the current scene (for tests and diagnostics).</summary>
    public int CachedCount => m_dictTextureReset.Count;

    /// <summary>Once, at start-up: the caches, emptied again on every scene load.</summary>
    public void Initialize()
    {
        if (m_isInit) return;
        m_isInit = true;
        m_dictTextureReset = new Dictionary<string, Texture2D>();
        m_requestRunning = new List<string>();
        m_onSceneLoaded ??= (_, _) => ResetCaches();
        SceneManager.sceneLoaded -= m_onSceneLoaded;
        SceneManager.sceneLoaded += m_onSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (m_onSceneLoaded != null) SceneManager.sceneLoaded -= m_onSceneLoaded;
        base.OnDestroy();
    }

    private void ResetCaches()
    {
        m_dictTextureReset.Clear();
        m_requestRunning.Clear();
    }

    /// <summary>The download address of a member's picture; null when no social network is known.</summary>
    public static string? PictureUrl(string userID) =>
        CloudSettings.SocialUrl is { } social ? new Uri(social, Uri.EscapeDataString(userID) + "/picture?type=large").AbsoluteUri : null;

    /// <summary>The save-store entry of a member's picture.</summary>
    public static string DiskKey(string userID) => AVATAR_FOLDER + userID + PNG_EXTENSION;

    private static string BotKey(string userID) => PACKAGED_FOLDER + userID + PNG_EXTENSION;

    /// <summary>
    /// The picture of a user: at once from memory or the disk copy, later from a download, or never (a
    /// failed download, an id that is not plain, a download of that picture already under way).
    /// </summary>
    public void DownloadAvatar(string? userID, Action<Texture2D?, string?>? actionSuccess)
    {
        if (string.IsNullOrEmpty(userID)) return;
        if (userID.Contains(BOT_ID_MARK, StringComparison.Ordinal))
        {
            StartCoroutine(LoadAvatarBot(userID, actionSuccess));
            return;
        }
        if (!IsFetchableId(userID) || PictureUrl(userID) is not { } key) return;
        if (m_dictTextureReset.TryGetValue(key, out var cached))
        {
            actionSuccess?.Invoke(cached, userID);
            return;
        }
        var store = SaveStore.Current;
        var diskKey = DiskKey(userID);
        // The disk copy answers at once: its size is in its header, its pixels are decoded on a painter
        // thread. One that does not decode shows clear and is removed, so the next ask downloads it again.
        if (store.Exists(diskKey) && store.LoadImage(diskKey, out var png) && SocialSdk.DecodePictureLater(png, () => store.Delete(diskKey)) is { } fromDisk)
        {
            m_dictTextureReset.TryAdd(key, fromDisk);
            actionSuccess?.Invoke(m_dictTextureReset[key], userID);
            return;
        }
        if (m_requestRunning.Contains(key)) return;
        m_requestRunning.Add(key);
        var requested = m_requestRunning;
        HttpFetcher.Shared.GetTexture(key, result =>
        {
            if (IsDestroyed || !result.IsSuccess)
            {
                requested.Remove(key);
                return;
            }
            // The picture is decoded and kept on disk on a worker (a disk write waits for its flushes); the
            // row hears of it afterwards, in a later frame, with the disk copy in place.
            var queue = MainThreadQueue.Current;
            var disk = SaveStore.Current;
            int generation = Kestrova.Platform.Runtime.Generation;
            var png = result.Data;
            _ = Task.Run(() =>
            {
                var texture = SocialSdk.DecodePicture(png);
                if (texture != null && !disk.SaveImage(diskKey, png)) Log.Warning("a player's picture could not be kept on disk");
                queue.Post(() =>
                {
                    requested.Remove(key);
                    if (texture == null || IsDestroyed || Kestrova.Platform.Runtime.Generation != generation) return;
                    // A scene load meanwhile emptied the caches: the picture fills the new scene's.
                    m_dictTextureReset.TryAdd(key, texture);
                    actionSuccess?.Invoke(m_dictTextureReset[key], userID);
                });
            });
        });
    }

    /// <summary>A row asks again for the id it now shows: the picture in memory with its id, or nothing at all.</summary>
    public void CheckAvatarAgain(string? url, Action<Texture2D?, string?>? success)
    {
        if (string.IsNullOrEmpty(url) || success == null) return;
        var key = url.Contains(BOT_ID_MARK, StringComparison.Ordinal) ? BotKey(url)
            : IsFetchableId(url) ? PictureUrl(url) : null;
        if (key != null && m_dictTextureReset.TryGetValue(key, out var texture)) success(texture, url);
        else success(null, null);
    }

    /// <summary>The packaged picture of a generated opponent, drawn by the game, kept in memory under its packaged key.</summary>
    public IEnumerator LoadAvatarBot(string userID, Action<Texture2D?, string?>? actionSuccess)
    {
        var key = BotKey(userID);
        if (m_dictTextureReset.TryGetValue(key, out var cached))
        {
            actionSuccess?.Invoke(cached, userID);
            yield break;
        }
        // The packaged file is read at the next frame, as a file request would answer.
        yield return null;
        var texture = BotPictures.Draw(userID, BOT_PICTURE_SIZE);
        m_dictTextureReset.TryAdd(key, texture);
        actionSuccess?.Invoke(m_dictTextureReset[key], userID);
    }
}

/// <summary>
/// The packaged pictures of generated opponents: a disc in one of the look's accent gradients, picked by the
/// id, with a light head-and-shoulders figure and two eyes, so each opponent keeps its own picture.
/// </summary>
public static class BotPictures
{
    private static readonly (Color top, Color bottom)[] s_palette =
    {
        (Color.Hex("#34E0FF"), Color.Hex("#1B6FD8")),
        (Color.Hex("#FF4FA3"), Color.Hex("#8E2DE2")),
        (Color.Hex("#FFD166"), Color.Hex("#F7794A")),
        (Color.Hex("#3DDC97"), Color.Hex("#138A72")),
        (Color.Hex("#9B8CFF"), Color.Hex("#4B3FB5")),
        (Color.Hex("#FF9A62"), Color.Hex("#C2415D")),
    };

    public static Texture2D Draw(string id, int size)
    {
        uint hash = 2166136261;
        foreach (var ch in id) hash = (hash ^ ch) * 16777619;
        var (top, bottom) = s_palette[hash % (uint)s_palette.Length];
        float headY = -0.2f + ((hash >> 8) % 5) * 0.02f;
        var figure = new Color(1f, 1f, 1f, 0.92f);
        var eye = Color.Lerp(bottom, Color.black, 0.35f);
        var pixels = new Color32[size * size];
        float r = size / 2f;
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float x = (px + 0.5f - r) / r, y = (py + 0.5f - r) / r;
                float disc = Cover(1f - MathF.Sqrt(x * x + y * y), r);
                var c = Color.Lerp(top, bottom, (y + 1f) * 0.5f);
                float head = Cover(0.3f - MathF.Sqrt(x * x + (y - headY) * (y - headY)), r);
                float sx = x / 0.62f, sy = (y - 0.78f) / 0.5f;
                float shoulders = Cover((1f - MathF.Sqrt(sx * sx + sy * sy)) * 0.5f, r);
                c = Color.Lerp(c, figure, MathF.Max(head, shoulders));
                float eyes = MathF.Max(Cover(0.05f - MathF.Sqrt((x - 0.11f) * (x - 0.11f) + (y - headY + 0.02f) * (y - headY + 0.02f)), r),
                                       Cover(0.05f - MathF.Sqrt((x + 0.11f) * (x + 0.11f) + (y - headY + 0.02f) * (y - headY + 0.02f)), r));
                c = Color.Lerp(c, eye, eyes);
                pixels[py * size + px] = c.WithAlpha(disc).ToColor32();
            }
        return new Texture2D(size, size, pixels) { name = "bot_" + id };
    }

    private static float Cover(float inside, float radiusPixels) => Mathf.Clamp01(inside * radiusPixels + 0.5f);
}
