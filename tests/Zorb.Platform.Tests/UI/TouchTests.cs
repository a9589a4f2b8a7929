/*
 * Checks how queued pointer input appears as touch 0, frame by frame. A Recorder component samples
 * Input in its Update, so each step of the host adds one entry to compare.
 */
using System.Numerics;
using Zorb.Platform.Hosting;

namespace Zorb.Platform.Tests.UI;

public class TouchTests
{
    sealed class Recorder : MonoBehaviour
    {
        public readonly List<(int count, TouchPhase phase, Vector2 delta)> frames = new();
        /// <summary>
        /// Asks for touch 0 only when there is one, because GetTouch throws otherwise; Canceled
        /// merely marks a frame without a touch.
        /// </summary>
        protected internal override void Update() =>
            frames.Add(Input.touchCount > 0 ? (Input.touchCount, Input.GetTouch(0).phase, Input.GetTouch(0).deltaPosition) : (0, TouchPhase.Canceled, default));
    }

    [Fact]
    public void The_pointer_is_touch_0_with_its_phase_and_movement_and_counts_in_the_frame_it_ends()
    {
        using var host = new HeadlessHost();
        var rec = new GameObject("Recorder").AddComponent<Recorder>();
        host.Step();
        // Drops the entries of the start-up frame.
        rec.frames.Clear();
        // 30 units over 3 frames give three moves of 10, between a Began and an Ended frame
        // without movement.
        host.DragFrom(new Vector2(100, 100), new Vector2(30, 0), frames: 3);
        host.Step();
        host.Step();
        Assert.Equal(
        [
            (1, TouchPhase.Began, Vector2.Zero),
            (1, TouchPhase.Moved, new Vector2(10, 0)),
            (1, TouchPhase.Moved, new Vector2(10, 0)),
            (1, TouchPhase.Moved, new Vector2(10, 0)),
            (1, TouchPhase.Ended, Vector2.Zero),
            (0, TouchPhase.Canceled, default),
            (0, TouchPhase.Canceled, default),
        ], rec.frames);

        // Held still: stationary; no touch asks for touch 0 in vain.
        rec.frames.Clear();
        Input.QueuePointerDown(new Vector2(5, 5));
        host.Step();
        host.Step();
        Assert.Equal(TouchPhase.Stationary, rec.frames[1].phase);
        Input.QueuePointerUp(new Vector2(5, 5));
        host.Step();
        // The touch still counts in the frame it ends, so a second step is needed before
        // GetTouch(0) throws.
        host.Step();
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }
}
