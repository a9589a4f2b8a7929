using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Update;

public sealed class UpdateScreenTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly UpdateUICtrl screen;

    public UpdateScreenTests()
    {
        // No connection: the run itself ends in an error at once, leaving the bar to the test.
        screen = new GameObject("Login").AddComponent<UpdateUICtrl>();
        Assert.True(host.StepUntil(() => screen.errorNum > 0, realSeconds: 10));
        screen.points.Clear();
        screen.errorNum = 0;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void AResultDuringTheBarWaitsForTheFillAndOneAfterItHandsOverAtOnce()
    {
        Assert.NotNull(screen.paceAnim);
        screen.UpdateStatusResponse(UpdateStatus.NONE, "1.23.0");
        Assert.Equal([1002], screen.points);
        Assert.True(host.StepUntil(() => screen.paceAnim is null, realSeconds: 20));
        Assert.Equal([1002, 1006, 1004, 1005], screen.points);

        screen.points.Clear();
        screen.UpdateStatusResponse(UpdateStatus.NONE, "1.23.0");
        Assert.Equal([1003], screen.points);
    }

    [Fact]
    public void ARetryUnderTheCheckingBarKillsItSoTheHandOverHappensOnce()
    {
        var first = screen.paceAnim!;
        host.Step(5);
        host.Log.Clear();
        // The error popup's retry, pressed while the last run's checking bar still fills.
        screen.StartRoutine();
        Assert.False(first.IsActive(), "the last run's bar is gone");
        screen.UpdateStatusResponse(UpdateStatus.NONE, "1.23.0");
        // Past the end of both bars and their fills, had the first lived on.
        host.StepSeconds(UpdateUICtrl.CheckSeconds + 2 * UpdateUICtrl.FillSeconds + 1);
        Assert.Null(screen.paceAnim);
        Assert.Single(host.Log.Lines, l => l.message == UpdateUICtrl.HandOverLine);
        Assert.Equal([1002, 1006, 1004, 1005], screen.points.Where(p => p is 1002 or >= 1004 and <= 1006));
    }

    [Fact]
    public void ErrorsReport926Twice_Then927()
    {
        Assert.True(host.StepUntil(() => screen.paceAnim is null, realSeconds: 20));
        screen.points.Clear();
        for (int i = 0; i < 3; i++) screen.UpdateStatusResponse(UpdateStatus.ERROR, "x");
        Assert.Equal([926, 926, 927], screen.points);
    }

    [Fact]
    public void AnUpdateAnnouncedDuringTheBarShowsItsDownloadsProgressOnceTheFillEnds()
    {
        var fill = new GameObject("Fill", typeof(RectTransform)).GetComponent<RectTransform>()!;
        screen.rtfPace = fill;
        screen.UpdateStatusResponse(UpdateStatus.SMALL, "1.23.7");
        // Progress under the checking bar leaves the bar to its animation...
        screen.UpdateDataPace(256 * 1024, 1024);
        Assert.True(host.StepUntil(() => screen.paceAnim is null, realSeconds: 20));
        // ...and the download display starts where the download is, not full.
        Assert.Equal(UpdateUICtrl.BarWidth / 4, fill.sizeDelta.X, 0.01f);
        screen.UpdateDataPace(512 * 1024, 1024);
        Assert.Equal(UpdateUICtrl.BarWidth / 2, fill.sizeDelta.X, 0.01f);
    }
}
