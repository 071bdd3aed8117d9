namespace Kestrova.Lumaret;

/// <summary>One finger on the play field: its id, its phase this frame and its window position (pixels, z 0).</summary>
public sealed class TouchCover
{
    public TouchPhase phase = TouchPhase.Canceled;
    public Vector3 position;
    public int fingerId;

    public TouchCover(int fingerId) => this.fingerId = fingerId;

    /// <summary>Nothing to clear: a finger's record is dropped when the finger leaves.</summary>
    public void Reset() { }
}

/// <summary>What every tile answers to: a press (with the finger, when a finger did it, and the tap point), a hold, a release and a reset.</summary>
public interface INoteTile
{
    void OnPress(TouchCover? touch, Vector3? position = null);
    void OnKeepTouch();
    void OnReleaseTouch();
    void Reset();
}
