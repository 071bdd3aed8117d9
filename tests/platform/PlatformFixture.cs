using Kestrova.Platform;

namespace Kestrova.Tests.Platform;

/// <summary>A fresh headless engine with one empty scene loaded.</summary>
internal static class PlatformFixture
{
    public static HeadlessHost Host(int width = 1080, int height = 1920)
    {
        var host = new HeadlessHost(width, height);
        SceneManager.RegisterScene(0, "Test", _ => { });
        SceneManager.RegisterScene(1, "Other", _ => { });
        SceneManager.SwitchTo(0);
        return host;
    }

    /// <summary>An orthographic main camera at z = -10 showing <paramref name="orthographicSize"/> units above and below.</summary>
    public static Camera MainCamera(float orthographicSize = 5f)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new System.Numerics.Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = orthographicSize;
        return cam;
    }
}
